using System.Numerics;
using Velorin.Platform.Audio;
using Velorin.Platform.Engine;
using Velorin.Platform.UI;

namespace Velorin.Game.Run;

/// <summary>
/// Floating near-miss labels: a ring of 10 copies of a template text; each near miss shows "+score" on the next one,
/// nudged left or right by the side, which then rises and fades. Positions are anchored canvas units. Main thread.
/// </summary>
public class VL_DynamicScoreDisplayer : Behaviour
{
    public enum Side { Left = 0, Right = 1, Center = 2 }

    const int LabelCount = 10;
    // One per engine.
    static VL_DynamicScoreDisplayer? s_instance { get => EngineSlot<VL_DynamicScoreDisplayer>.Value; set => EngineSlot<VL_DynamicScoreDisplayer>.Value = value; }

    /// <summary>The label template: the first text among the children.</summary>
    public Text? scoreText;
    public Text[] scoreTexts = Array.Empty<Text>();
    /// <summary>The label used last.</summary>
    public int index;
    public float lifeTime = 1f;
    public float timer;
    /// <summary>Home position of the labels (anchored; z unused).</summary>
    public Vector3 defPos;
    public AudioSource? nearMissSound;

    /// <summary>The scene's label display, found at first use.</summary>
    public static VL_DynamicScoreDisplayer? Instance
    {
        get
        {
            if (s_instance != null && !s_instance.IsDestroyed) return s_instance;
            s_instance = SceneObject.FindAnyOfType<VL_DynamicScoreDisplayer>();
            return s_instance;
        }
    }

    protected override void OnCreate()
    {
        scoreText ??= SceneObject.GetComponentInChildren<Text>(true);
        if (scoreText == null)
        {
            Log.Warning($"{Name}: no label template text; near-miss labels are off.");
            return;
        }
        scoreText.SceneObject.SetActive(false);
        scoreTexts = new Text[LabelCount];
        for (int i = 0; i < LabelCount; i++)
        {
            var copy = Instantiate(scoreText.SceneObject, Transform);
            copy.Name = "Label " + i;
            var t = copy.GetComponent<Text>()!;
            t.Color = t.Color.WithAlpha(0f);
            copy.SetActive(true);
            scoreTexts[i] = t;
        }
        timer = 0f;
        var p = scoreTexts[0].RectTransform.AnchoredPosition;
        defPos = new Vector3(p.X, p.Y, 0f);
        MakeSounds();
    }

    protected override void OnEnable() => VL_PlayerHandler.OnNearMiss += NearMiss;
    protected override void OnDisable() => VL_PlayerHandler.OnNearMiss -= NearMiss;
    protected override void OnDestroy() { if (s_instance == this) s_instance = null; }

    void NearMiss(VL_PlayerHandler player, int score, Side side)
    {
        DisplayScore(score, side switch { Side.Left => -75f, Side.Right => 75f, _ => 0f });
        // With the colour-blind cues the label also points to the side of the car passed.
        if (GameSettings.ColourBlind && scoreTexts.Length > 0) scoreTexts[index].Content = HudText.PlusToward(score, (int)side);
    }

    /// <summary>Shows "+score" on the next label of the ring, <paramref name="offset"/> units beside home.</summary>
    public void DisplayScore(int score, float offset)
    {
        if (scoreTexts.Length == 0) return;
        index = index >= scoreTexts.Length - 1 ? 0 : index + 1;
        var label = scoreTexts[index];
        label.Content = HudText.Plus(score);
        label.Color = CueColours.NearMiss.WithAlpha(label.Color.A);
        label.RectTransform.AnchoredPosition = new Vector2(defPos.X + offset, defPos.Y);
        timer = lifeTime;

        if (_sounds.Length == 0) return;
        _nextSound = (_nextSound + 1) % _sounds.Length;
        nearMissSound = _sounds[_nextSound];
        nearMissSound.Stop();
        nearMissSound.Play();
    }

    // A few sources made once and taken in turn, so near misses close together overlap and cost nothing while driving.
    const int SoundCount = 3;
    [NonCloned] AudioSource[] _sounds = Array.Empty<AudioSource>();
    [NonCloned] int _nextSound;

    void MakeSounds()
    {
        var clip = VL_VelorinProperties.Clip(VL_VelorinProperties.Instance.nearMissAudioClip);
        if (clip == null) return;
        _sounds = new AudioSource[SoundCount];
        for (int i = 0; i < SoundCount; i++)
        {
            var src = AudioSource.Create(SceneObject, clip.Name, 0f, 0f, 1f, clip, loop: false, playNow: false, destroyWhenFinished: false);
            src.IgnoreListenerPause = true;
            src.IgnoreListenerVolume = true;
            _sounds[i] = src;
        }
    }

    protected override void OnUpdate()
    {
        if (scoreTexts.Length == 0) return;
        float dt = Time.DeltaTime;
        if (timer > 0f) timer -= dt;
        timer = Mathf.Clamp(timer, 0f, lifeTime);
        float fade = Mathf.Clamp01(dt * 10f);
        for (int i = 0; i < scoreTexts.Length; i++)
        {
            var t = scoreTexts[i];
            var rt = t.RectTransform;
            rt.AnchoredPosition += new Vector2(0f, 75f * dt);
            var c = t.Color;
            t.Color = Color.Lerp(c, c.WithAlpha(0f), fade);
        }
        if (timer > 0f)
        {
            var cur = scoreTexts[index];
            cur.Color = cur.Color.WithAlpha(1f);
        }
    }
}
