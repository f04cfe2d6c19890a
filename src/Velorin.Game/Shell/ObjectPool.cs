using Velorin.Platform.Engine;

namespace Velorin.Game.Shell;

/// <summary>
/// A pool of copies of one template. Copies live inactive under the pool's object; a request that finds no idle
/// copy makes <see cref="poolSize"/> more. The pool never shrinks. Main thread.
/// </summary>
public sealed class ObjectPool : Behaviour
{
    /// <summary>What the pool copies.</summary>
    public SceneObject? templateObject;
    /// <summary>Copies made per refill.</summary>
    public int poolSize = 10;
    /// <summary>Idle copies, oldest first; made when the pool starts.</summary>
    [NonCloned] public Queue<SceneObject>? objectQueue;

    /// <summary>Copies made so far.</summary>
    public int CreatedCount { get; private set; }

    protected override void OnStart()
    {
        if (templateObject == null)
        {
            Log.Error($"Object pool {Name} has no template object; it stays empty.");
            return;
        }
        if (objectQueue == null)
        {
            objectQueue = new Queue<SceneObject>(Math.Max(poolSize, 1));
            CreateObject();
        }
    }

    /// <summary>Refill: makes <see cref="poolSize"/> inactive copies under the pool's object and queues them.</summary>
    public void CreateObject()
    {
        if (templateObject == null || templateObject.IsDestroyed)
        {
            Log.Error($"Object pool {Name} cannot make copies: no template object.");
            return;
        }
        objectQueue ??= new Queue<SceneObject>();
        int count = poolSize;
        if (count < 1)
        {
            Log.Warning($"Object pool {Name} has pool size {poolSize}; making one copy at a time.");
            count = 1;
        }
        // A template root is copied as inactive so the copies wake only when first handed out.
        bool deactivateTemplate = templateObject.IsTemplate && templateObject.ActiveSelf;
        if (deactivateTemplate) templateObject.SetActive(false);
        try
        {
            for (int i = 0; i < count; i++)
            {
                var copy = Instantiate(templateObject, Transform);
                copy.SetActive(false);
                objectQueue.Enqueue(copy);
                CreatedCount++;
            }
        }
        finally
        {
            if (deactivateTemplate) templateObject.SetActive(true);
        }
    }

    /// <summary>The oldest idle copy, made active; null (logged) when the pool has no template to refill from.</summary>
    public SceneObject? GetObjectFromPool() => GetObjectFromPool(true);

    /// <summary>The oldest idle copy with its active state set to <paramref name="isActivated"/>.</summary>
    public SceneObject? GetObjectFromPool(bool isActivated)
    {
        var obj = TakeIdle();
        if (obj == null)
        {
            if (templateObject == null || templateObject.IsDestroyed)
            {
                Log.Error($"Object pool {Name} was asked for an object but has no template object.");
                return null;
            }
            CreateObject();
            obj = TakeIdle();
            if (obj == null) return null;
        }
        obj.SetActive(isActivated);
        return obj;
    }

    /// <summary>Makes <paramref name="obj"/> inactive and queues it as idle; any object is accepted.</summary>
    public void ReturnObjectToPool(SceneObject? obj)
    {
        if (obj == null || obj.IsDestroyed)
        {
            Log.Warning($"Object pool {Name}: a missing or destroyed object was returned; ignored.");
            return;
        }
        objectQueue ??= new Queue<SceneObject>();
        if (!obj.ActiveSelf && objectQueue.Contains(obj))
        {
            Log.Warning($"Object pool {Name}: {obj.Name} was returned twice; ignored.");
            return;
        }
        obj.SetActive(false);
        objectQueue.Enqueue(obj);
    }

    /// <summary>Idle copies waiting in the queue.</summary>
    public int IdleCount => objectQueue?.Count ?? 0;

    SceneObject? TakeIdle()
    {
        if (objectQueue == null) return null;
        while (objectQueue.Count > 0)
        {
            var obj = objectQueue.Dequeue();
            if (!obj.IsDestroyed) return obj;
        }
        return null;
    }
}
