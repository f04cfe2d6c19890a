/*
 * Shows one short text on its own canvas and removes it when its time runs out. Show looks up the
 * live notice through Current, builds the canvas only if there is none, then sets the text and the
 * countdown. OnUpdate runs the countdown down and destroys the whole canvas object.
 */
using System.Numerics;
using Velorin.Platform.Engine;
using Velorin.Platform.UI;

namespace Velorin.Platform.Services;

/// <summary>The notice canvas: one line near the bottom of the screen, gone after a few seconds of real time.</summary>
public sealed class AchievementToast : Behaviour
{
    public const int SortOrder = 29000;
    const string ObjectName = "AchievementToast";

    /// <summary>The text shown.</summary>
    public Text? Label;
    /// <summary>Real seconds until it goes.</summary>
    public float Left;

    /// <summary>The live notice, or null.</summary>
    public static AchievementToast? Current
    {
        get
        {
            // The lookup goes by name, so the canvas must be created under this same ObjectName.
            var o = SceneObject.Find(ObjectName);
            return o != null && o.ActiveInHierarchy ? o.GetComponent<AchievementToast>() : null;
        }
    }

    internal static void Show(string text)
    {
        var toast = Current;
        if (toast == null)
        {
            var canvas = UiFactory.CreateCanvas(ObjectName, SortOrder);
            SceneObject.KeepAcrossLoads(canvas.SceneObject);
            var bg = UiFactory.CreateImage(canvas.Transform, "Card", new Vector2(0.5f, 0f), new Vector2(0f, 130f), new Vector2(760f, 110f),
                new Color(0.08f, 0.09f, 0.12f, 0.92f));
            bg.CornerRadius = 24f;
            bg.RaycastTarget = false;
            var badge = UiFactory.CreateImage(bg.Transform, "Badge", new Vector2(0f, 0.5f), new Vector2(60f, 0f), new Vector2(70f, 70f),
                new Color(1f, 0.78f, 0.2f));
            // Half of the 70-unit side, which rounds the square into a disc.
            badge.CornerRadius = 35f;
            badge.RaycastTarget = false;
            var label = UiFactory.CreateText(bg.Transform, "Label", "", 40f, new Vector2(0.5f, 0.5f), new Vector2(40f, 0f), new Vector2(620f, 90f));
            label.Color = Color.White;
            toast = canvas.SceneObject.AddComponent<AchievementToast>(t => t.Label = label);
        }
        // Runs for new and reused notices alike: a second text arriving after 1 s replaces the
        // first and restarts the full 3 s; nothing queues.
        if (toast.Label != null) toast.Label.Content = text;
        toast.Left = AchievementService.NoticeSeconds;
    }

    protected internal override void OnUpdate()
    {
        // Unscaled time keeps the countdown independent of the game's time scale.
        Left -= Time.UnscaledDeltaTime;
        if (Left > 0f) return;
        // Current skips inactive objects, so a later Show builds a new notice instead of reusing
        // this one.
        SceneObject.SetActive(false);
        Destroy(SceneObject);
    }
}
