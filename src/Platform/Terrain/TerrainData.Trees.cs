namespace Prospector.Platform;

public sealed partial class TerrainData
{
    private TreeInstance[] treeInstances = [];

    /// <summary>A copy of the tree instances; assigning copies the given array.</summary>
    public TreeInstance[] TreeInstances
    {
        get => (TreeInstance[])treeInstances.Clone();
        set
        {
            treeInstances = value is null ? [] : (TreeInstance[])value.Clone();
            TreesChanged();
        }
    }

    /// <summary>Number of trees placed.</summary>
    public int TreeInstanceCount => treeInstances.Length;

    /// <summary>Bumped by every change of the tree instances.</summary>
    public int TreesVersion { get; private set; }

    /// <summary>The tree at <paramref name="index"/>.</summary>
    /// <exception cref="IndexOutOfRangeException"><paramref name="index"/> is outside 0 .. <see cref="TreeInstanceCount"/> − 1.</exception>
    public TreeInstance GetTreeInstance(int index) => treeInstances[index];

    /// <summary>Replaces the tree at <paramref name="index"/> and bumps <see cref="TreesVersion"/>.</summary>
    public void SetTreeInstance(int index, TreeInstance instance)
    {
        treeInstances[index] = instance;
        TreesChanged();
    }

    private void TreesChanged() => TreesVersion++;
}
