using Empinada.Platform.Storage;

/// <summary>
/// One key of the preference store with its value type and the default a read returns when the key is absent.
/// Converts to its name, so it can be passed wherever a key string is expected.
/// </summary>
public abstract class PrefKey
{
    protected PrefKey(string name)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        Name = name;
    }

    /// <summary>The key as stored; case-sensitive.</summary>
    public string Name { get; }

    public abstract Type ValueType { get; }

    public abstract object DefaultValue { get; }

    public bool Exists() => PlayerPrefs.HasKey(Name);

    public void Delete() => PlayerPrefs.DeleteKey(Name);

    public override string ToString() => Name;

    public static implicit operator string(PrefKey key) => key.Name;
}

/// <summary>A key holding values of one type: typed reads with the key's default, and writes.</summary>
public abstract class PrefKey<T>(string name, T defaultValue) : PrefKey(name) where T : notnull
{
    public T Default { get; } = defaultValue ?? throw new ArgumentNullException(nameof(defaultValue));
    public override Type ValueType => typeof(T);
    public override object DefaultValue => Default;

    public T Get() => Read(Default);

    /// <summary>Reads with the behaviour's own fallback instead of the key's default.</summary>
    public T Get(T fallback) => Read(fallback);

    /// <summary>For keys read only if present: false (and the default) when the key is absent.</summary>
    public bool TryGet(out T value)
    {
        value = Get();
        return Exists();
    }

    public abstract void Set(T value);

    protected abstract T Read(T fallback);
}

/// <summary>An integer key; booleans are stored as 1 and 0.</summary>
public sealed class IntPref(string name, int defaultValue = 0) : PrefKey<int>(name, defaultValue)
{
    /// <summary>True when the stored value (or the default) is 1.</summary>
    public bool IsOn() => Get() == 1;

    public void Set(bool on) => Set(on ? 1 : 0);

    public override void Set(int value) => PlayerPrefs.SetInt(Name, value);

    protected override int Read(int fallback) => PlayerPrefs.GetInt(Name, fallback);
}

public sealed class FloatPref(string name, float defaultValue = 0f) : PrefKey<float>(name, defaultValue)
{
    public override void Set(float value) => PlayerPrefs.SetFloat(Name, value);

    protected override float Read(float fallback) => PlayerPrefs.GetFloat(Name, fallback);
}

public sealed class StringPref(string name, string defaultValue = "") : PrefKey<string>(name, defaultValue)
{
    public override void Set(string value) => PlayerPrefs.SetString(Name, value);

    protected override string Read(string fallback) => PlayerPrefs.GetString(Name, fallback);
}
