namespace Splotch.Engine.Runtime;

/// <summary>What the game reads of the device: the local date and time and the system language.</summary>
public interface ISystemEnvironment
{
    DateTime LocalNow { get; }

    SystemLanguage Language { get; }
}

/// <summary>The real device: the local clock and the language of the user's locale settings, or the one a launch asks for.</summary>
public sealed class DeviceEnvironment(SystemLanguage? language = null) : ISystemEnvironment
{
    public DateTime LocalNow => DateTime.Now;

    public SystemLanguage Language { get; } = language ?? SystemLocale.LanguageOf(System.Environment.GetEnvironmentVariable);
}

/// <summary>A fixed environment for tests and headless runs ("it is 23:59 on the 18th, the language is Russian").</summary>
public sealed class FixedEnvironment(DateTime localNow, SystemLanguage language) : ISystemEnvironment
{
    public DateTime LocalNow { get; set; } = localNow;

    public SystemLanguage Language { get; set; } = language;
}
