/*
 * Looks up the tagged object once at start, then copies its position plus the offset on each
 * update.
 */
using System.Numerics;
using Velorin.Platform.Engine;

namespace Velorin.Game.Components;

/// <summary>Follows the object with a tag at an offset.</summary>
public class ObjectFollow : Behaviour
{
    public string m_sTagToFollow = "MainCamera";
    public Vector3 m_vOffset;
    [NonCloned] Transform? _followed;

    protected override void OnStart()
    {
        _followed = SceneObject.FindWithTag(m_sTagToFollow)?.Transform;
        if (_followed == null) Log.Info("GO with tag: " + m_sTagToFollow);
    }

    protected override void OnUpdate()
    {
        // The offset does not turn with the target, and once the target is destroyed the last
        // position stays.
        if (_followed != null && !_followed.SceneObject.IsDestroyed) Transform.Position = _followed.Position + m_vOffset;
    }
}
