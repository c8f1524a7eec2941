namespace PellixNS;

/// <summary>Makes the attribution helper of this build.</summary>
public static class AttributionFactory
{
    public static AttributionHelper Build() => new AttributionSdkHelper();
}
