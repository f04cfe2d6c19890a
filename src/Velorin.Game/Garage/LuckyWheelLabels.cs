using System.Numerics;
using Velorin.Platform.Engine;
using Velorin.Platform.UI;

namespace Velorin.Game.Garage;

/// <summary>Keeps the wheel's prize labels upright beside their slots as the disc turns.</summary>
public sealed class LuckyWheelLabels : Behaviour
{
    public Transform? disc;
    public float radius = 280f;
    public List<RectTransform> labels = new();

    protected override void OnLateUpdate()
    {
        if (disc == null) return;
        float z = disc.LocalEulerAngles.Z;
        for (int i = 0; i < labels.Count; i++)
        {
            float a = (i * MZ_LuckyWheel.SectorDegrees - z) * MathF.PI / 180f; // clockwise from the top on screen
            labels[i].AnchoredPosition = new Vector2(MathF.Sin(a), MathF.Cos(a)) * radius;
        }
    }
}
