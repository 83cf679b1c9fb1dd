namespace Deadwave.Engine;

/// <summary>
/// What the player sets in the game's settings panel and the host keeps in its settings file:
/// the master, music and effects volumes (0 to 1), the language ("en" or "ru") and fullscreen.
/// The game changes it; the host fills it at start and, whenever <see cref="Revision"/> moves,
/// applies it and saves it. One per runtime (<see cref="Of"/>).
/// </summary>
public sealed class PlayerSettings
{
    private float _master = 0.8f;
    private float _music = 1f;
    private float _effects = 1f;
    private string _language = "en";
    private bool _fullscreen;

    public static PlayerSettings Of(Runtime runtime) => runtime.State(static _ => new PlayerSettings());

    /// <summary>Grows with every change the game makes, so the host sees one without comparing every value.</summary>
    public int Revision { get; private set; }

    public float MasterVolume { get => _master; set => Change(ref _master, Level(value)); }
    public float MusicVolume { get => _music; set => Change(ref _music, Level(value)); }
    public float EffectsVolume { get => _effects; set => Change(ref _effects, Level(value)); }

    public string Language
    {
        get => _language;
        set
        {
            var v = string.IsNullOrWhiteSpace(value) ? "en" : value.Trim();
            if (v == _language) return;
            _language = v;
            Revision++;
        }
    }

    public bool Fullscreen
    {
        get => _fullscreen;
        set
        {
            if (value == _fullscreen) return;
            _fullscreen = value;
            Revision++;
        }
    }

    /// <summary>What sounds play at: the master level times the effects level.</summary>
    public float SoundLevel => _master * _effects;

    /// <summary>What music plays at: the master level times the music level.</summary>
    public float MusicLevel => _master * _music;

    /// <summary>The host's values at start, or a change the host made itself (F11): no revision, so nothing is saved back for it.</summary>
    public void Restore(float master, float music, float effects, string language, bool fullscreen)
    {
        _master = Level(master);
        _music = Level(music);
        _effects = Level(effects);
        _language = string.IsNullOrWhiteSpace(language) ? "en" : language.Trim();
        _fullscreen = fullscreen;
    }

    private void Change(ref float field, float value)
    {
        if (field == value) return;
        field = value;
        Revision++;
    }

    // A value from a hand-edited file or a stale button is kept within 0 to 1, a steps' rounding error dropped.
    private static float Level(float v) => float.IsFinite(v) ? MathF.Round(Math.Clamp(v, 0f, 1f), 2) : 1f;
}
