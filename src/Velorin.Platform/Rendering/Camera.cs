using System.Numerics;
using Velorin.Platform.Engine;

namespace Velorin.Platform.Rendering;

/// <summary>
/// A perspective camera looking along its object's forward (+z), +x to the right of the picture.
/// Cameras draw in order of <see cref="Depth"/>, lowest first.
/// </summary>
public sealed class Camera : Component, ISlotted
{
    public const string MainCameraTag = "MainCamera";

    [NonCloned] int _slot;
    [NonCloned] int _sequence;

    /// <summary>Vertical field of view in degrees.</summary>
    public float FieldOfView { get; set; } = 60f;
    public float Near { get; set; } = 0.3f;
    public float Far { get; set; } = 1000f;
    public CameraClearMode ClearMode { get; set; } = CameraClearMode.Sky;
    public Color ClearColor { get; set; } = Color.Black;
    public float Depth { get; set; }
    /// <summary>Bit per object layer; objects on layers whose bit is clear are not drawn.</summary>
    public int CullingMask { get; set; } = -1;
    /// <summary>Part of the window drawn to, 0..1: x, y from the bottom-left corner, width, height.</summary>
    public Vector4 Viewport { get; set; } = new(0, 0, 1, 1);

    int ISlotted.SlotIndex { get => _slot; set => _slot = value; }
    internal int Sequence => _sequence;

    /// <summary>
    /// The main camera: of the live cameras tagged <see cref="MainCameraTag"/> the one with the highest depth,
    /// else the first live camera; null when none is live.
    /// </summary>
    public static Camera? Main
    {
        get
        {
            if (!GameEngine.HasCurrent) return null;
            var list = RenderWorld.Current.Cameras;
            Camera? tagged = null, first = null;
            for (int i = 0; i < list.Count; i++)
            {
                var c = list[i];
                if (c.SceneObject.Tag == MainCameraTag && (tagged == null || c.Depth > tagged.Depth || c.Depth == tagged.Depth && c._sequence < tagged._sequence)) tagged = c;
                if (first == null || c._sequence < first._sequence) first = c;
            }
            return tagged ?? first;
        }
    }

    public bool IsMain => Main == this;

    /// <summary>Live cameras.</summary>
    public static int AllCamerasCount => GameEngine.HasCurrent ? RenderWorld.Current.Cameras.Count : 0;

    protected internal override void OnEnable()
    {
        var w = RenderWorld.Current;
        _sequence = w.NextCameraSequence();
        w.Cameras.Add(this);
    }

    protected internal override void OnDisable() => RenderWorld.Current.Cameras.Remove(this);

    /// <summary>Size in pixels of the area this camera draws to.</summary>
    public int PixelWidth => Math.Max(1, (int)(RenderWorld.Current.ScreenWidth * Viewport.Z));
    public int PixelHeight => Math.Max(1, (int)(RenderWorld.Current.ScreenHeight * Viewport.W));
    public float Aspect => PixelWidth / (float)PixelHeight;

    /// <summary>World to camera space (row-vector): camera space is +x right, +y up, +z forward.</summary>
    public Matrix4x4 ViewMatrix => BuildView(Transform.Position, Transform.Rotation);

    /// <summary>Camera space to clip space (row-vector), clip w = depth along forward, depth −1 at near to 1 at far.</summary>
    public Matrix4x4 ProjectionMatrix => BuildProjection(FieldOfView, Aspect, Near, Far);

    public Matrix4x4 ViewProjectionMatrix => ViewMatrix * ProjectionMatrix;

    internal static Matrix4x4 BuildView(Vector3 position, Quaternion rotation)
        => Matrix4x4.CreateTranslation(-position) * Matrix4x4.CreateFromQuaternion(Quaternion.Conjugate(rotation));

    internal static Matrix4x4 BuildProjection(float fovDegrees, float aspect, float near, float far)
    {
        near = MathF.Max(near, 1e-4f);
        if (far <= near) far = near + 1f;
        float f = 1f / MathF.Tan(Mathf.Clamp(fovDegrees, 1f, 179f) * Mathf.Deg2Rad * 0.5f);
        return new Matrix4x4(
            f / aspect, 0, 0, 0,
            0, f, 0, 0,
            0, 0, (far + near) / (far - near), 1,
            0, 0, -2f * far * near / (far - near), 0);
    }

    /// <summary>Viewport position of a world point: x, y 0..1 from the bottom-left, z = distance in front of the camera.</summary>
    public Vector3 WorldToViewportPoint(Vector3 world)
    {
        var clip = Vector4.Transform(new Vector4(world, 1f), ViewProjectionMatrix);
        float w = MathF.Abs(clip.W) < 1e-6f ? 1e-6f : clip.W;
        return new Vector3((clip.X / w + 1f) * 0.5f, (clip.Y / w + 1f) * 0.5f, clip.W);
    }

    /// <summary>Pixel position of a world point: x from the left, y from the bottom of the window, z = distance in front.</summary>
    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var v = WorldToViewportPoint(world);
        var w = RenderWorld.Current;
        return new Vector3((Viewport.X + v.X * Viewport.Z) * w.ScreenWidth, (Viewport.Y + v.Y * Viewport.W) * w.ScreenHeight, v.Z);
    }

    /// <summary>Ray from the camera through a viewport point (0..1 from the bottom-left).</summary>
    public (Vector3 Origin, Vector3 Direction) ViewportPointToRay(Vector2 viewport)
    {
        float t = MathF.Tan(FieldOfView * Mathf.Deg2Rad * 0.5f);
        var local = new Vector3((viewport.X * 2f - 1f) * t * Aspect, (viewport.Y * 2f - 1f) * t, 1f);
        return (Transform.Position, Vector3.Normalize(Vector3.Transform(local, Transform.Rotation)));
    }

    /// <summary>Ray through a pixel (x from the left, y from the bottom).</summary>
    public (Vector3 Origin, Vector3 Direction) ScreenPointToRay(Vector2 screen)
    {
        var w = RenderWorld.Current;
        var vp = new Vector2((screen.X / w.ScreenWidth - Viewport.X) / Viewport.Z, (screen.Y / w.ScreenHeight - Viewport.Y) / Viewport.W);
        return ViewportPointToRay(vp);
    }
}
