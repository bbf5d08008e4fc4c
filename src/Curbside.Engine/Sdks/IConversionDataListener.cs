namespace Curbside.Engine.Sdks;

/// <summary>Receives the attribution service's install data and app-open attributions, on the main thread.</summary>
public interface IConversionDataListener
{
    void ConversionDataReceived(string conversionData);

    void ConversionDataFailed(string error);

    void AppOpenAttributionReceived(string attributionData);

    void AppOpenAttributionFailed(string error);
}
