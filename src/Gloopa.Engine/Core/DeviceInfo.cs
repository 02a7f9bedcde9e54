namespace Gloopa.Engine;

/// <summary>What the platform says about the device and its graphics, for frame-rate reports.</summary>
public sealed record DeviceInfo(string activeTier, int shaderLevel, string graphicsDevType, string graphicsDevName, string devName, string devModel)
{
    /// <summary>A device without a window: what a headless game and a test report.</summary>
    public static readonly DeviceInfo Headless =
        new("Tier3", 33, "OpenGLCore", "headless", Environment.MachineName, Environment.OSVersion.VersionString);
}
