using System.Globalization;
using Deadwave.Engine;
using Microsoft.Extensions.Logging;

namespace Deadwave.Game.Core;

/// <summary>
/// The state the game manager shares with every component of one runtime: the unit lists, the
/// in-level resources, the local hero, the online role and the identifier counter. It belongs to
/// the runtime (<see cref="Of"/>), so two game clients in one process never see each other's.
/// </summary>
public sealed class GeneralState
{
    private readonly Runtime _runtime;
    private bool _langFailed;

    // Captions are asked for every frame by the panels that show them; the look-up builds its key
    // strings, so each text is looked up once per table and language.
    private readonly Dictionary<int, string?> _texts = new();
    private IniParser2? _textsOf;
    private string? _textsLanguage;

    private GeneralState(Runtime runtime) => _runtime = runtime;

    public static GeneralState Of(Runtime runtime) => runtime.State(static rt => new GeneralState(rt));

    /// <summary>The one game manager of this runtime, once it has woken.</summary>
    public GeneralScr? Scr;
    public Transform[] HeroesArray = [];
    public Transform[] ZombiesArray = [];
    public Transform[] ItemsArray = [];
    public IniParser2? LanguageIni;
    public string? Language;

    /// <summary>In-level resources by <see cref="Resource"/>: Gold, Wood, Stone, Steel, Titan, level diamonds.</summary>
    public int[] Money = new int[Resource.Count];
    public bool[] IsResourceStopped = new bool[Resource.Count];
    public GameObject? HeroObj;
    public GameObject? HeroZombObj;
    public IHeroUnit? _HeroScr;
    public int GameMode = 1;
    public bool IsIamHuman = true;
    public bool IsMultiplayer;
    public bool IsServer;
    public int ObjectsID;

    /// <summary>
    /// This client decides for the room: offline, or online as the authority. Spawning waves,
    /// zombie and item hit points, placing items and handing out identifiers all follow it.
    /// </summary>
    public bool HoldsAuthority => IsServer || !IsMultiplayer;

    /// <summary>Localized text <paramref name="n"/> of the language's section, or null when the table lacks it.</summary>
    public string? GetText(int n)
    {
        if (LanguageIni is null)
        {
            if (_langFailed) return null;
            Language ??= GameLanguage.Resolve(_runtime.Device.SystemLanguage);
            try
            {
                LanguageIni = new IniParser2(_runtime.Content, "Lang");
                foreach (var problem in LanguageIni.Problems) _runtime.Log.LogWarning("The text table is damaged: {Problem}", problem);
            }
            catch (Exception ex) when (ex is FileNotFoundException or InvalidDataException)
            {
                // A broken table costs the captions, never a payout that is being shown with them.
                _langFailed = true;
                _runtime.Log.LogError("The text table could not be read: {Reason}; captions stay empty", ex.Message);
                return null;
            }
        }
        var language = Language ?? "En";
        if (!ReferenceEquals(_textsOf, LanguageIni) || _textsLanguage != language)
        {
            _texts.Clear();
            _textsOf = LanguageIni;
            _textsLanguage = language;
        }
        if (_texts.TryGetValue(n, out var text)) return text;
        text = LanguageIni.GetSetting(language, "val" + n.ToString(CultureInfo.InvariantCulture));
        _texts[n] = text;
        return text;
    }
}

/// <summary>Reaches the shared state as <c>General</c>, from any component or runtime.</summary>
public static class GeneralStateAccess
{
    extension(Component component)
    {
        public GeneralState General => GeneralState.Of(component.Runtime);
    }

    extension(Runtime runtime)
    {
        public GeneralState General => GeneralState.Of(runtime);
    }
}
