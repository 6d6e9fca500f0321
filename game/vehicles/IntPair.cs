namespace Game.Vehicles;

/// <summary>Two whole numbers, such as a range with both ends included.</summary>
public struct IntPair
{
    public int x;
    public int y;

    public IntPair(int x, int y)
    {
        this.x = x;
        this.y = y;
    }
}
