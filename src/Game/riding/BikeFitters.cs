using System.Reflection;
using Empinada.Platform.Core;

namespace OrvoScripts;

/// <summary>
/// The list of bike fitters: every <see cref="IBikeFitter"/> of the game, in order. Fitting a bike runs each of them
/// on the template, so every subsystem adds its own components to every bike.
/// </summary>
public static class BikeFitters
{
    private static readonly Lazy<IReadOnlyList<IBikeFitter>> all = new(Discover);

    public static IReadOnlyList<IBikeFitter> All => all.Value;

    /// <summary>Runs every fitter on the bike; a failing fitter is named in the error.</summary>
    public static void Fit(BikeFitting bike) => Fit(bike, All);

    /// <summary>Runs the given fitters on the bike, in their order.</summary>
    public static void Fit(BikeFitting bike, IEnumerable<IBikeFitter> fitters)
    {
        foreach (var fitter in Sorted(fitters))
        {
            try
            {
                fitter.Fit(bike);
            }
            catch (Exception e)
            {
                throw new InvalidOperationException($"{fitter.GetType().Name} could not fit '{bike.Bike.Name}': {e.Message}", e);
            }
        }
    }

    /// <summary>A catalogue bike's template with every fitter run on it, sharing the given rag-doll template.</summary>
    public static GameObject CreateFittedTemplate(int bikeIndex, GameObject ragdollTemplate)
    {
        var data = BikeCatalog.Get(bikeIndex);
        var template = BikeTemplates.Build(data);
        Fit(new BikeFitting(template, data, ragdollTemplate));
        return template;
    }

    private static IReadOnlyList<IBikeFitter> Discover() => Sorted(
        typeof(BikeFitters).Assembly.GetTypes()
            .Where(t => typeof(IBikeFitter).IsAssignableFrom(t) && t is { IsAbstract: false, IsInterface: false }
                && t.GetConstructor(BindingFlags.Public | BindingFlags.Instance, Type.EmptyTypes) is not null)
            .Select(t => (IBikeFitter)Activator.CreateInstance(t)!));

    private static IReadOnlyList<IBikeFitter> Sorted(IEnumerable<IBikeFitter> fitters)
        => fitters.OrderBy(f => f.Order).ThenBy(f => f.GetType().FullName, StringComparer.Ordinal).ToArray();
}
