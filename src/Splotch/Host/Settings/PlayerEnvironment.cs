using Splotch.Engine.Runtime;

namespace Splotch.Host.Settings;

/// <summary>
/// The device as the game reads it, with the language the player chose in the settings in place
/// of the system's (auto keeps the system's). The choice takes effect at once for the window's own
/// texts and at the next start step for the game's (a Translate, the help scene).
/// </summary>
public sealed class PlayerEnvironment(ISystemEnvironment device) : ISystemEnvironment
{
    public DateTime LocalNow => device.LocalNow;

    public LanguageChoice Choice { get; set; }

    public SystemLanguage Language => Choice switch
    {
        LanguageChoice.English => SystemLanguage.English,
        LanguageChoice.Russian => SystemLanguage.Russian,
        _ => device.Language,
    };
}
