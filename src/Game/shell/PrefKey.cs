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

/// <summary>An integer key; booleans are stored as 1 and 0.</summary>
public sealed class IntPref(string name, int defaultValue = 0) : PrefKey(name)
{
    public int Default { get; } = defaultValue;
    public override Type ValueType => typeof(int);
    public override object DefaultValue => Default;

    public int Get() => PlayerPrefs.GetInt(Name, Default);

    /// <summary>For keys read only if present: false (and the default) when the key is absent.</summary>
    public bool TryGet(out int value)
    {
        value = Get();
        return Exists();
    }

    /// <summary>Reads with the behaviour's own fallback instead of the key's default.</summary>
    public int Get(int fallback) => PlayerPrefs.GetInt(Name, fallback);

    /// <summary>True when the stored value (or the default) is 1.</summary>
    public bool IsOn() => Get() == 1;

    public void Set(int value) => PlayerPrefs.SetInt(Name, value);

    public void Set(bool on) => Set(on ? 1 : 0);
}

public sealed class FloatPref(string name, float defaultValue = 0f) : PrefKey(name)
{
    public float Default { get; } = defaultValue;
    public override Type ValueType => typeof(float);
    public override object DefaultValue => Default;

    public float Get() => PlayerPrefs.GetFloat(Name, Default);

    /// <summary>For keys read only if present: false (and the default) when the key is absent.</summary>
    public bool TryGet(out float value)
    {
        value = Get();
        return Exists();
    }

    /// <summary>Reads with the behaviour's own fallback instead of the key's default.</summary>
    public float Get(float fallback) => PlayerPrefs.GetFloat(Name, fallback);

    public void Set(float value) => PlayerPrefs.SetFloat(Name, value);
}

public sealed class StringPref(string name, string defaultValue = "") : PrefKey(name)
{
    public string Default { get; } = defaultValue ?? throw new ArgumentNullException(nameof(defaultValue));
    public override Type ValueType => typeof(string);
    public override object DefaultValue => Default;

    public string Get() => PlayerPrefs.GetString(Name, Default);

    /// <summary>For keys read only if present: false (and the default) when the key is absent.</summary>
    public bool TryGet(out string value)
    {
        value = Get();
        return Exists();
    }

    /// <summary>Reads with the behaviour's own fallback instead of the key's default.</summary>
    public string Get(string fallback) => PlayerPrefs.GetString(Name, fallback);

    public void Set(string value) => PlayerPrefs.SetString(Name, value);
}
