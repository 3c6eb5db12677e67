namespace Broadside;

/// <summary>The game's front to the template pool.</summary>
public static class PrefabHelper
{
    public static void SetUpPrefab(GameObject? template) => SetUpPrefab(template, 0);

    /// <summary>Prepares <paramref name="template"/> for pooling with <paramref name="initNumber"/> idle copies.</summary>
    public static void SetUpPrefab(GameObject? template, int initNumber)
    {
        if (template == null)
        {
            Log.Error("prefab is null");
            return;
        }
        ObjectPool.CreatePool(template, initNumber);
    }

    /// <summary>A copy at the origin of the scene, unrotated.</summary>
    public static GameObject Clone(GameObject template) =>
        ObjectPool.Spawn(template, null, Vector3.Zero, Quaternion.Identity);

    /// <summary>A copy at the local origin of <paramref name="parent"/>, unrotated.</summary>
    public static GameObject Clone(GameObject template, Transform? parent) =>
        ObjectPool.Spawn(template, parent, Vector3.Zero, Quaternion.Identity);

    /// <summary>A copy placed exactly where the template is in the world.</summary>
    public static GameObject CloneTransform(GameObject template)
    {
        var copy = Clone(template);
        copy.transform.position = template.transform.position;
        copy.transform.rotation = template.transform.rotation;
        return copy;
    }

    /// <summary>Gives a copy back to the pool (destroyed when the pool did not hand it out).</summary>
    public static void Destroy(GameObject? copy) => ObjectPool.Recycle(copy);
}
