namespace Sulvaret.Engine;

/// <summary>A plugin of a match driver: it registers its handlers on the driver's router when it is added.</summary>
public interface IDriverPlugin
{
    /// <summary>Called once when the plugin is added or set; keeps what it needs of the driver and registers its handlers.</summary>
    void Setup(DriverBase driver);

    /// <summary>Completes the plugin key when no id is given (null adds nothing).</summary>
    string? GetTargetId();
}
