namespace Vantrel.Core;

/// <summary>
/// The root canvas scaler of the main screen, as far as the camera sizing needs it. The main screen
/// registers it as a world service; without one the reference of 100 pixels per unit applies.
/// </summary>
public interface IMainCanvasScaler
{
    float ReferencePixelsPerUnit { get; }
}
