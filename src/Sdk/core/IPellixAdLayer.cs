namespace PellixNS;

/// <summary>
/// What the SDK start and its frame loop need of the ad layer (the mediation adapter): start it
/// with the configuration, tick it each frame, pass on the app going to and coming back from the
/// background. The adapter registers itself as <see cref="Pellix.adLayer"/>.
/// </summary>
public interface IPellixAdLayer
{
    void Init(PellixConfig config);
    void Update();
    void OnApplicationPause(bool isPaused);
}
