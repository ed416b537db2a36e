using OrvoScripts;

/// <summary>Dresses every bike's rider in this device's materials and outfit items, worn from the stored choices.</summary>
public sealed class OutfitFitter : IBikeFitter
{
    public int Order => 800;

    public void Fit(BikeFitting bike)
    {
        var rider = bike.Bike.Transform.Find(RiderBuilder.RiderName);
        var body = rider?.Find("CharacterGeometry");
        if (rider is null || body is null) return;
        // Skin drawn on the skeleton itself (the fingers) takes the shared body material too.
        if (rider.Find("Esqueleto") is { } skeleton)
            foreach (var r in skeleton.GetComponentsInChildren<Empinada.Platform.Rendering.MeshRenderer>(true))
                if (r.Material?.Name == "Pele") r.Material = RiderMaterials.Current.Corpo;
        var items = OutfitBuilder.Dress(body.GameObject, rider.Find("Capacete")?.GameObject, rider);
        OutfitBuilder.AddWearers(rider.GameObject, items);
    }
}
