using Spectrascan.Engine;

namespace Spectrascan;

/// <summary>Hands out instances of the scene's templates by name and takes them back by their being deactivated.</summary>
public sealed class PoolerGeneric : Behaviour
{
    public PoolerListGeneric m_ObjectPooler = null!;
    public SceneObject[] PrefabList = [];

    public SceneObject? GetPrefab(string PrefabName)
    {
        foreach (var p in PrefabList)
            if (string.Equals(p.Name, PrefabName, StringComparison.Ordinal)) return p;
        Log.Error("Prefab not found" + PrefabName);
        return null;
    }

    /// <summary>An inactive instance of the template: the oldest free one, or a new one.</summary>
    public SceneObject InstanciatePrefab(string PrefabName) => m_ObjectPooler.GetObjFromPool(GetPrefab(PrefabName)!);

    public void InstanciatePool(string PrefabName, int numberToInstanciate)
    {
        var prefab = GetPrefab(PrefabName);
        for (int i = 0; i < numberToInstanciate; i++) m_ObjectPooler.AddNew(prefab!);
    }

    public void InstanciateAllOnce()
    {
        foreach (var p in PrefabList) m_ObjectPooler.AddNew(p);
    }

    public void CleanDestroy(SceneObject toDestroy)
    {
        toDestroy.SetActive(false);
        toDestroy.Transform.SetParent(Transform, keepWorld: true);
    }

    public void DestroyWithPooler(SceneObject toDestroy)
    {
        Scene.Destroy(toDestroy);
        m_ObjectPooler.LoadedObject.Remove(toDestroy);
        m_ObjectPooler.RemoveNullsFromPool();
    }
}
