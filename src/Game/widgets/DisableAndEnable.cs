using System.Collections;
using Empinada.Platform.Core;

/// <summary>Each activation shows the object for <see cref="time"/> seconds, then hides it.</summary>
public class DisableAndEnable : Behaviour
{
    public float time = 1f;

    protected override void OnEnable() => StartCoroutine(HideLater());

    private IEnumerator HideLater()
    {
        yield return new WaitForSeconds(time);
        GameObject.SetActive(false);
    }
}
