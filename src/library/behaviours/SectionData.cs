namespace VelkLibrary;

/// <summary>
/// A band of a <see cref="TimingMiniGame"/> dial: how far it reaches in from each end of the swing, as a fraction of
/// the half swing, and the multiplier it scores.
/// </summary>
public record struct SectionData
{
    public float weight;

    public float multiplier;

    public SectionData(float weight, float multiplier)
    {
        this.weight = weight;
        this.multiplier = multiplier;
    }
}
