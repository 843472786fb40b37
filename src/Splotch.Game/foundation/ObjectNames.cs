namespace Splotch.Game.Foundation;

/// <summary>Object names the game looks up by name anywhere in the loaded scenes.</summary>
public static class ObjectNames
{
    public const string ShadowBackground = "sdwBg";
    public const string CurrentTime = "CurTime";
    public const string Canvas = "Canvas";
    public const string Hero = "Hero";
    public const string OilMeter = "oil_meter";
    public const string OilDynamic = "oil_dinamic";
    public const string Eye = "eye";
    public const string Eye1 = "eye1";
    public const string Eye2 = "eye2";
    public const string HeroMover = "hero_mover";
    public const string HeroShine = "hero_shine";
    public const string WeightHint = "weight_hint";
    public const string WeightFill = "oil_fill";
    public const string Face = "face";
    public const string JumpSound1 = "s_hlup1";
    public const string JumpSound2 = "s_hlup2";
    public const string CompletedSound = "s_completed";
    public const string GemSound = "s_gem";
    public const string SecretSound = "s_secret";
    public const string BuySound = "s_buy";
    public const string OldScore = "t_oldscore";
    public const string LevelNumber = "t_lvlnum";
    public const string Deaths = "t_death";
    public const string Timer = "t_timer";
    public const string NewRecord = "t_newrecord";
    public const string Star1 = "star1";
    public const string Star2 = "star2";
    public const string Star3 = "star3";
    public const string Ads = "_ADS";
    public const string Kestrum = "Kestrum";
    public const string Menu = "menu";
    public const string MainColor = "MainColor";
    public const string Gems = "tt_gems";
    public const string Gems2 = "tt_gems2";
    public const string Secrets = "tt_secrets";
    public const string HardcoreTime = "tt_hardtime";
    public const string HardcorePlace = "tt_hardplace";
    public const string SurvivalTime = "tt_survtime";
    public const string SurvivalPlace = "tt_survplace";
    public const string YourPlace = "your_place";
    public const string YourTime = "your_time";
    public const string English = "Eng";
    public const string Russian = "Rus";
    public const string BlackPixel = "bpixel";
    public const string SurvivalGeneration = "_SURVIVAL_GENERATION";
    public const string ChainSegment = "s1";

    /// <summary>The ghost of the best run: the template a level brings in, its root (recorder and watch), the ghost hero, the panel's split.</summary>
    public const string GhostTemplate = "ghost_race";
    public const string GhostRace = "ghost_race";
    public const string Ghost = "ghost";
    public const string Split = "t_split";

    /// <summary>Buttons of the level-complete panel.</summary>
    public const string Repeat = "b_repeat";
    public const string Next = "b_next";
    public const string BackToMenu = "b_menu";

    /// <summary>Controls of the main menu, compared with the tapped object's name.</summary>
    public const string Play = "play";
    public const string Back = "back";
    public const string Shop = "shop";
    public const string Reward = "reward";
    public const string HelpUs = "help_us";
    public const string SurvivalButton = "survival";
    public const string HardcoreButton = "hardcore";

    /// <summary>The menu's notice that a control's scene is not built yet.</summary>
    public const string ComingSoon = "coming_soon";

    /// <summary>The menu's notice that a hardcore run needs a gem to start.</summary>
    public const string HardcoreNeedsGem = "hardcore_needs_gem";

    /// <summary>The trigger of a weight pick-up.</summary>
    public const string HealthTrigger = "trigHealth";

    /// <summary>The rank board row that shows the player.</summary>
    public const string YourRankPlace = "YOR_RANK_PLACE";

    /// <summary>Names looked up among a script's own children.</summary>
    public const string EndPoint = "EndPoint";
    public const string RankName = "name";
    public const string RankScore = "score";
    public const string Price = "t_price";
    public const string SkinChild = "skin";
    public const string LevelTimer = "tt_timer";
    public const string LevelDeaths = "tt_death";
    public const string LevelLabel = "tt_level";
    public const string Lock = "lock";

    /// <summary>Children of a survival segment that are scattered along it.</summary>
    public const string Links1 = "links1";
    public const string Links2 = "links2";
    public const string Links3 = "links3";
    public const string Plesen1 = "plesen1";
    public const string Plesen2 = "plesen2";
    public const string Plesen3 = "plesen3";
    public const string Spike1 = "spike1";
    public const string Spike2 = "spike2";
    public const string Spike3 = "spike3";
    public const string Spike4 = "spike4";
    public const string Spike5 = "spike5";
}
