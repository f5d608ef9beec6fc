namespace Starsling.Engine.Testing;

/// <summary>
/// One page of the visual test browser: builds a small scene that shows one engine feature. The browser lists
/// every non-abstract subclass found in the loaded assemblies, ordered by <see cref="Title"/>; the same scene runs
/// headless in the tests, which build it, run <see cref="HeadlessFrames"/> frames and call <see cref="Verify"/>.
/// </summary>
public abstract class VisualTestScene
{
    /// <summary>The name shown in the browser's list.</summary>
    public abstract string Title { get; }

    /// <summary>How many 20 ms frames the headless test runs before <see cref="Verify"/>.</summary>
    public virtual int HeadlessFrames => 100;

    /// <summary>Builds the scene's objects under <paramref name="root"/> (already in the active scene).</summary>
    public abstract void Build(GameObject root);

    /// <summary>Checks what the scene should show after the headless frames; throws when something is wrong.</summary>
    public virtual void Verify(GameObject root)
    {
    }

    /// <summary>Every test scene type in the loaded assemblies, ordered by title.</summary>
    public static List<VisualTestScene> DiscoverAll()
    {
        var list = new List<VisualTestScene>();
        foreach (var asm in AppDomain.CurrentDomain.GetAssemblies())
        {
            if (asm.IsDynamic)
            {
                continue;
            }

            Type[] types;
            try
            {
                types = asm.GetTypes();
            }
            catch (System.Reflection.ReflectionTypeLoadException e)
            {
                types = e.Types.Where(t => t is not null).ToArray()!;
            }

            foreach (var t in types)
            {
                if (!t.IsAbstract && typeof(VisualTestScene).IsAssignableFrom(t) && t.GetConstructor(Type.EmptyTypes) is not null)
                {
                    list.Add((VisualTestScene)Activator.CreateInstance(t)!);
                }
            }
        }

        list.Sort(static (a, b) => string.CompareOrdinal(a.Title, b.Title));
        return list;
    }
}
