/*
 * Recycles scene objects: a request scans one shared list for an idle instance and instantiates
 * only when none matches.
 */
using Spectrascan.Engine;

namespace Spectrascan;

/// <summary>Every instance the pool ever made, oldest first.</summary>
public sealed class PoolerListGeneric : Behaviour
{
    public List<SceneObject> LoadedObject = new();

    public SceneObject GetObjFromPool(SceneObject template)
    {
        // Matching is by name alone, so a renamed instance is not handed out again.
        string wanted = template.Name + "(Clone)";
        foreach (var o in LoadedObject)
        {
            // Nothing is reserved here: until the caller activates the result, a second request
            // returns the same object.
            if (o.IsDestroyed || o.ActiveInHierarchy) continue;
            if (string.Equals(o.Name, wanted, StringComparison.Ordinal)) return o;
        }
        return AddNew(template);
    }

    public SceneObject AddNew(SceneObject template)
    {
        var o = Scene.Instantiate(template);
        o.SetActive(false);
        LoadedObject.Add(o);
        return o;
    }

    public void InstantiatePool(SceneObject template, int size)
    {
        for (int i = 0; i < size; i++) AddNew(template);
    }

    /// <summary>
    /// The search already skips destroyed entries; this just shortens the list.
    /// </summary>
    public void RemoveNullsFromPool() => LoadedObject.RemoveAll(o => o == null || o.IsDestroyed);
}
