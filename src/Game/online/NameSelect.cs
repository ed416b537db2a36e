using Empinada.Platform.Core;
using Empinada.Platform.Storage;
using Empinada.Platform.UI;

/// <summary>The menu's nickname field: shows the stored nickname and stores a new one of 2 to 32 characters.</summary>
public class NameSelect : Behaviour
{
    public const int MinLength = 2;
    public const int MaxLength = 32;

    public InputField? name;

    /// <summary>Shown while the typed name is rejected.</summary>
    public GameObject? warning;

    protected override void Start()
    {
        if (name is null) return;
        name.Text = PrefKeys.PlayerName.Get(PrefKeys.PlayerNameFieldDefault);
    }

    public void SaveName()
    {
        if (name is null) return;
        string t = name.Text;
        // Length in UTF-16 code units, as the field counts them.
        if (t.Length >= MinLength && t.Length <= MaxLength)
        {
            PrefKeys.PlayerName.Set(t);
            PlayerPrefs.Save();
            if (warning.Exists()) warning.SetActive(false);
            return;
        }
        if (warning.Exists()) warning.SetActive(true);
    }
}
