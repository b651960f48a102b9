// Both types live in the global namespace: their plain names are written into every scene state file.

/// <summary>One parent link of the scene's tracked transforms, by position in the saver's list.</summary>
[Serializable]
public struct serializationInfo
{
    public int childIndex;
    /// <summary>−1 when the transform has no parent or its parent is not tracked.</summary>
    public int parentIndex;

    public serializationInfo(int childIndex, int parentIndex)
    {
        this.childIndex = childIndex;
        this.parentIndex = parentIndex;
    }
}

/// <summary>
/// How a child left a place: one element per tracked object, transform, generator, switcher and state changer,
/// in the order of the saver's lists. The field order is the order of the members in the file.
/// </summary>
[Serializable]
public class MyLevelData
{
    public float[] arrayOfPositionsX;
    public float[] arrayOfPositionsY;
    public float[] arrayOfPositionsZ;
    public float[] arrayOfLocalScaleX;
    public int[] arrayOfBaseSortingOrder;
    public string?[] arrayOfSortingLayerName;
    public bool[] arrayOfIsAllowToDrag;
    public bool[] arrayOfActiveStatus;
    public int[] arrayOfGeneratorObjectUsed;
    public bool[] arrayOfSwitcherObjectsUsed;
    public int[] arrayOfStateChangerObjectsUsed;
    public serializationInfo[] arrayOfStructure;
    public float CameraX;

    // The photos left in the place, oldest first: each one's number (naming its picture's file), its parent (a
    // position in arrayOfStructure's list, −1 for none), where it lies under it, its size and its lowest drawing order.
    // Written only when there are photos, so a file without them is laid out as files always were.
    public int[] arrayOfPhotoNumbers = [];
    public int[] arrayOfPhotoParents = [];
    public float[] arrayOfPhotoPositionsX = [];
    public float[] arrayOfPhotoPositionsY = [];
    public float[] arrayOfPhotoLocalScaleX = [];
    public int[] arrayOfPhotoSortingOrder = [];
    public string?[] arrayOfPhotoSortingLayerName = [];

    public int PhotoCount => arrayOfPhotoNumbers.Length;

    /// <summary>Makes room for <paramref name="count"/> photos, every list at that length and nothing in it.</summary>
    public void SizePhotos(int count)
    {
        arrayOfPhotoNumbers = new int[count];
        arrayOfPhotoParents = new int[count];
        arrayOfPhotoPositionsX = new float[count];
        arrayOfPhotoPositionsY = new float[count];
        arrayOfPhotoLocalScaleX = new float[count];
        arrayOfPhotoSortingOrder = new int[count];
        arrayOfPhotoSortingLayerName = new string?[count];
    }

    public MyLevelData(int size, int allObjectSize, int generatorSize, int switcherSize, int StateChangerSize)
    {
        arrayOfPositionsX = new float[size];
        arrayOfPositionsY = new float[size];
        arrayOfPositionsZ = new float[size];
        arrayOfLocalScaleX = new float[size];
        arrayOfBaseSortingOrder = new int[size];
        arrayOfSortingLayerName = new string?[size];
        arrayOfIsAllowToDrag = new bool[size];
        arrayOfActiveStatus = new bool[size];
        arrayOfGeneratorObjectUsed = new int[generatorSize];
        arrayOfSwitcherObjectsUsed = new bool[switcherSize];
        arrayOfStateChangerObjectsUsed = new int[StateChangerSize];
        arrayOfStructure = new serializationInfo[allObjectSize];
        CameraX = 0;
    }
}
