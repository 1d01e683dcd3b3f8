namespace VelkLibrary;

/// <summary>A candidate of the weighted pick and its relative chance.</summary>
public class WeightedElement<T>
{
    public T? obj;

    public int weight;
}
