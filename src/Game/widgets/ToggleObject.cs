using Empinada.Platform.Core;

/// <summary>An object shown or hidden from start by <see cref="StartActive"/>; <see cref="Toggle"/> (a button) flips it.</summary>
public class ToggleObject : Behaviour
{
    public GameObject? Object2Toggle;
    public bool StartActive;
    public bool toggle;

    protected override void Start()
    {
        toggle = StartActive;
        Object2Toggle?.SetActive(toggle);
    }

    public void Toggle()
    {
        toggle = !toggle;
        Object2Toggle?.SetActive(toggle);
    }
}
