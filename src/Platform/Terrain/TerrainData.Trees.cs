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

    public int TreeInstanceCount => treeInstances.Length;

    /// <summary>Bumped by every change of the tree instances.</summary>
    public int TreesVersion { get; private set; }

    public TreeInstance GetTreeInstance(int index) => treeInstances[index];

    public void SetTreeInstance(int index, TreeInstance instance)
    {
        treeInstances[index] = instance;
        TreesChanged();
    }

    private void TreesChanged() => TreesVersion++;
}
