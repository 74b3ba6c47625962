using System.Reflection;
using System.Runtime.CompilerServices;
using Spectrascan.Engine;

namespace Spectrascan;

/// <summary>
/// The Ghostdex pages' own code, compiled beside the game when the scene starts. The first time the
/// page lays out its cards, fills one and opens a ghost's page, the runtime compiles each method it
/// meets: a few milliseconds on the one frame the player opens the page in. Compiling them ahead on a
/// worker changes nothing the pages do, only when that compiling happens.
/// </summary>
public static class GhostdexCodeAhead
{
    /// <summary>The pages and what their frames call; their nested types (the closures) come with them.</summary>
    public static readonly Type[] Types =
    [
        typeof(StoryPageController), typeof(GhostdexPanelController), typeof(GhostdexToolbar), typeof(GhostPageController),
        typeof(SharePageController), typeof(ShareButtonController), typeof(DeleteGhostPanel), typeof(GhostdexCulture),
        typeof(GhostdexSelection), typeof(GhostdexCounts), typeof(GhostdexItem), typeof(GhostdexView), typeof(ThumbnailCache),
        typeof(ScrollList), typeof(VerticalLayoutGroup), typeof(Markup),
    ];

    private const BindingFlags Declared = BindingFlags.DeclaredOnly | BindingFlags.Instance | BindingFlags.Static |
                                          BindingFlags.Public | BindingFlags.NonPublic;

    /// <summary>Compiles every method of these types that can be compiled on its own; how many it compiled.</summary>
    public static int Compile(IEnumerable<Type> types)
    {
        int compiled = 0;
        foreach (var type in types)
        {
            if (type.ContainsGenericParameters) continue;
            foreach (var method in type.GetMethods(Declared).Cast<MethodBase>().Concat(type.GetConstructors(Declared)))
            {
                if (method.IsAbstract || method.ContainsGenericParameters || method.IsStatic && method.IsConstructor) continue;
                if ((method.MethodImplementationFlags & (MethodImplAttributes.InternalCall | MethodImplAttributes.Runtime)) != 0) continue;
                if ((method.Attributes & MethodAttributes.PinvokeImpl) != 0) continue;
                try
                {
                    RuntimeHelpers.PrepareMethod(method.MethodHandle);
                    compiled++;
                }
                // A method the runtime will not compile ahead is compiled at its first call, as without this.
                catch (Exception ex) when (ex is ArgumentException or NotSupportedException or InvalidOperationException or BadImageFormatException) { }
            }
            compiled += Compile(type.GetNestedTypes(BindingFlags.Public | BindingFlags.NonPublic));
        }
        return compiled;
    }
}
