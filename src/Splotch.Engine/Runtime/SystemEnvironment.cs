namespace Splotch.Engine.Runtime;

/// <summary>What the game reads of the device: the local date and time and the system language.</summary>
public interface ISystemEnvironment
{
    DateTime LocalNow { get; }

    /// <summary>Two-letter language code, such as "en" or "ru".</summary>
    string Language { get; }
}

/// <summary>The real device: the local clock and the language of the user's locale settings.</summary>
public sealed class DeviceEnvironment : ISystemEnvironment
{
    public DateTime LocalNow => DateTime.Now;

    public string Language { get; } = DetectLanguage();

    private static string DetectLanguage()
    {
        foreach (var variable in new[] { "LC_ALL", "LC_MESSAGES", "LANG", "LANGUAGE" })
        {
            var value = Environment.GetEnvironmentVariable(variable);
            if (!string.IsNullOrEmpty(value) && value.Length >= 2 && value != "C" && value != "POSIX")
            {
                return value[..2].ToLowerInvariant();
            }
        }
        return "en";
    }
}

/// <summary>A fixed environment for tests and headless runs ("it is 23:59 on the 18th, the language is Russian").</summary>
public sealed class FixedEnvironment(DateTime localNow, string language) : ISystemEnvironment
{
    public DateTime LocalNow { get; set; } = localNow;

    public string Language { get; set; } = language;
}
