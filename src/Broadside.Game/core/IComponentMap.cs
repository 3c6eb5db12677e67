namespace Broadside;

/// <summary>What <see cref="Pool"/> needs of a component map whatever its component type.</summary>
public interface IComponentMap
{
    int[] GetArrayObjID();
    bool IsContain(int objID);
    void Remove(int objID);
    void RemoveAll();
}
