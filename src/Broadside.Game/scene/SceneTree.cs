using System.Numerics;

namespace Broadside;

/// <summary>
/// The one way the scene builders (and the tests' small scenes) add an object to the scene under
/// construction: named, under its parent (a root of the scene when there is none), placed, switched on
/// or off. Components go on with <c>AddComponent</c> after it.
/// </summary>
public static class SceneTree
{
    public static GameObject Child(string name, Transform? parent, Vector3 localPosition = default, bool active = true)
    {
        var go = new GameObject(name);
        if (parent != null) go.transform.SetParent(parent, false);
        go.transform.localPosition = localPosition;
        if (!active) go.SetActive(false);
        return go;
    }
}
