using System.Numerics;
using Fivefold.Engine;

namespace Zelvan;

/// <summary>A pool of copies of one template: pulls take the last free object, or make a new copy.</summary>
public class ObjectPooler : Component
{
    /// <summary>Builds one copy of the template under the given parent.</summary>
    public Func<GameObject, GameObject> prefab = null!;
    public int initSize = 5;
    public readonly List<GameObject> pool = new();
    private bool _filled;

    protected override void Start() => fill();

    /// <summary>Creates the initial copies (runs once; also when the pool is first used before its first frame).</summary>
    public void fill()
    {
        if (_filled) return;
        _filled = true;
        for (var i = 0; i < initSize; i++)
        {
            var go = prefab(GameObject);
            go.SetActive(false);
            pool.Add(go);
        }
    }

    public virtual GameObject pullObject()
    {
        fill();
        if (pool.Count == 0) return prefab(GameObject);
        var go = pool[^1];
        pool.RemoveAt(pool.Count - 1);
        return go;
    }

    public GameObject pullObjectNSetPosition(Vector2 worldPosition)
    {
        var go = pullObject();
        go.WorldPosition = worldPosition;
        go.SetActive(true);
        return go;
    }

    public T? pullObject<T>() where T : Component => pullObject().GetComponent<T>();

    public T? pullObjectNSetPosition<T>(Vector2 worldPosition) where T : Component => pullObjectNSetPosition(worldPosition).GetComponent<T>();

    public virtual void pushObject(GameObject go)
    {
        go.SetActive(false);
        if (!pool.Contains(go)) pool.Add(go);
    }
}

/// <summary>A pool that keeps every object in its list and hands out the first inactive one.</summary>
public class ObjectPoolerInactive : ObjectPooler
{
    public bool resetOnEnabled;

    protected override void OnEnable()
    {
        if (!resetOnEnabled) return;
        foreach (var go in pool) go.SetActive(false);
    }

    public override GameObject pullObject()
    {
        fill();
        foreach (var go in pool)
        {
            if (!go.ActiveSelf)
            {
                go.SetActive(true);
                return go;
            }
        }
        var copy = prefab(GameObject);
        pool.Add(copy);
        copy.SetActive(true);
        return copy;
    }

    public override void pushObject(GameObject go) => go.SetActive(false);
}
