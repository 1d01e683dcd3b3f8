namespace VelkLibrary;

/// <summary>A quality profile for one iOS device generation: the quality level index and whether to halve the resolution.</summary>
public record struct IOSSettings
{
    public DeviceGeneration generation;

    public int quality;

    public bool halfRes;

    public IOSSettings(DeviceGeneration generation, int quality, bool halfRes)
    {
        this.generation = generation;
        this.quality = quality;
        this.halfRes = halfRes;
    }
}
