namespace OrvoScripts;

/// <summary>The sky mode: by the simulated hour, or one sky all the time. Stored as its number under "ModoSkybox".</summary>
public enum ModoJogo
{
    Automatico = 0,
    SempreDia = 1,
    SempreTarde = 2,
    SempreNoite = 3,
}

/// <summary>Which of the three skies shows.</summary>
public enum Ceu
{
    Manha,
    Tarde,
    Noite,
}
