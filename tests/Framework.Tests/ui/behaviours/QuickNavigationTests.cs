/*
 * Tests QuickNavigation.HandlePath, which splits a path at its slashes and offers each part to the
 * active handlers or, with none active, may click the element of that name. Handler and Screen
 * build the elements, and both script handlers and click events write to the static UIRecorder, so
 * one list shows what happened and in which order. The last test scans compiled method bodies with
 * the Calls helper to show that no code in two assemblies calls HandlePath.
 */
using System.Reflection;
using System.Reflection.Emit;
using Behaviors;
using Framework.UI;
using QuilWin;
using Tessaro.Framework.Tests.ui.Support;

namespace Tessaro.Framework.Tests.ui.behaviours;

public class QuickNavigationTests
{
    /// <summary>
    /// Records the handler's id and the path part it was given, for example "nav(Shop,A)".
    /// </summary>
    private const string HandlerScript = "void OnQuickNavigation(QLWContainer e, string nextPath) { UIRecorder.AddValue(\"nav\", e, nextPath); }";

    private static QLWContainer Handler(string id)
    {
        var elt = new QLWContainer(new QLWContainerModel { Id = id, Script = HandlerScript, QLWBehaviors = [new QLWBehaviorModel("QuickNavigation")] });
        elt.OnInit();
        return elt;
    }

    /// <summary>A screen with clickable children of the given names; a click records "click(screen/child)".</summary>
    private static QLWContainer Screen(string name, bool visible, params string[] children)
    {
        QLWContainer screen = UIManager.Instance.AddEmptyScreen(name, 0);
        foreach (string child in children)
        {
            var button = new QLWContainer(new QLWContainerModel { Id = child, Width = 50, Height = 50 });
            screen.AddChild(button);
            button.BindClickEvent(e => UIRecorder.Add("click(" + name + "/" + e.Id + ")"));
        }
        screen.Visible = visible;
        return screen;
    }

    /// <summary>
    /// The recorder is static, so each test that compares its list clears it first.
    /// </summary>
    private static void Fresh() => UIRecorder.Calls.Clear();

    [Fact]
    public void Every_part_of_the_path_goes_to_every_active_handler_in_order_with_empty_parts_kept()
    {
        using var scope = new UIScope();
        Fresh();
        Handler("Shop");
        Handler("Hud");
        Screen("Main", true, "A");

        // Splits into "A", "", "B" and "". Four parts for two handlers give eight calls, grouped
        // by part and then in handler creation order. The visible "A" button is not clicked,
        // because active handlers take the part.
        QuickNavigation.HandlePath("A//B/");

        Assert.Equal(
            ["nav(Shop,A)", "nav(Hud,A)", "nav(Shop,)", "nav(Hud,)", "nav(Shop,B)", "nav(Hud,B)", "nav(Shop,)", "nav(Hud,)"],
            UIRecorder.Calls);
    }

    [Theory]
    [InlineData("Shop", true, new[] { "click(Lower/Shop)" })] // the bottom screen holding the name wins
    [InlineData("Bag/Shop", true, new[] { "click(Upper/Bag)", "click(Lower/Shop)" })] // the hidden screen is passed over
    [InlineData("Gems", true, new string[0])]
    [InlineData("Shop", false, new string[0])]
    [InlineData("Bag/Shop", false, new string[0])]
    public void Without_an_active_handler_a_part_clicks_its_element_on_the_first_visible_screen(string path, bool autoClick, string[] expected)
    {
        using var scope = new UIScope();
        Fresh();
        // One handler is deactivated and the other destroyed, so neither may receive a part or
        // block the fallback to clicking.
        QLWContainer inactive = Handler("Sleeping");
        inactive.UISceneObject!.SetActive(false);
        QLWContainer gone = Handler("Gone");
        gone.Destroy();
        // Creation order matters: "Shop" is on all three screens, and Lower wins because it is the
        // first visible one. "Bag" is found on Upper, since its only other holder is hidden.
        Screen("Hidden", false, "Shop", "Bag");
        Screen("Lower", true, "Shop");
        Screen("Upper", true, "Shop", "Bag");
        // A static switch, so every case sets it before navigating. When it is false the same
        // paths click nothing.
        QuickNavigation.allowAutoSimulateClick = autoClick;

        QuickNavigation.HandlePath(path);

        Assert.Equal(expected, UIRecorder.Calls);
    }

    // Navigation presses buttons by name, so it must never be reached from launch data, deep links or
    // notification payloads: no code of the framework or of the game calls it, only UI scripts.
    [Fact]
    public void No_code_of_the_framework_or_the_sample_calls_HandlePath()
    {
        MethodInfo handlePath = typeof(QuickNavigation).GetMethod(nameof(QuickNavigation.HandlePath))!;
        Assembly[] assemblies = [typeof(QuickNavigation).Assembly, typeof(global::Sample.Program).Assembly];
        var callers = new List<string>();
        foreach (Assembly assembly in assemblies)
        {
            foreach (Type type in assembly.GetTypes())
            {
                // Constructors are not part of GetMethods, so they are added separately. Lambda
                // bodies are covered too, because GetTypes also returns the nested types the
                // compiler puts them in.
                foreach (MethodBase method in type.GetMethods(All).Cast<MethodBase>().Concat(type.GetConstructors(All)))
                {
                    if (Calls(method, handlePath))
                    {
                        callers.Add(type.FullName + "." + method.Name);
                    }
                }
            }
        }
        Assert.Empty(callers);

        // The scan does see calls: the tests here make them.
        MethodInfo test = typeof(QuickNavigationTests).GetMethod(nameof(Every_part_of_the_path_goes_to_every_active_handler_in_order_with_empty_parts_kept))!;
        // Guards against a scan that finds nothing because it is broken: this method is known to
        // call HandlePath, so an empty list above means something.
        Assert.True(Calls(test, handlePath));
    }

    /// <summary>
    /// DeclaredOnly keeps inherited methods out, so each method is examined only under the type
    /// that declares it.
    /// </summary>
    private const BindingFlags All = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.Static | BindingFlags.DeclaredOnly;

    /// <summary>
    /// Searches the raw IL bytes of a method for an instruction that refers to the target. It does
    /// not decode instruction lengths, so it tries every position that looks like a match and lets
    /// token resolution decide.
    /// </summary>
    private static bool Calls(MethodBase method, MethodInfo target)
    {
        byte[]? il;
        try
        {
            il = method.GetMethodBody()?.GetILAsByteArray();
        }
        catch (Exception e) when (e is InvalidOperationException or BadImageFormatException)
        {
            return false;
        }
        // Abstract and other bodiless methods have no IL and so cannot contain a call.
        if (il == null)
        {
            return false;
        }
        // The values are cut to one byte. That is the whole opcode for call and callvirt, but
        // ldftn has two bytes, so its 0xFE prefix is checked separately below. Including ldftn
        // also catches a delegate made from the method.
        byte call = (byte)OpCodes.Call.Value, callvirt = (byte)OpCodes.Callvirt.Value, ldftn = (byte)OpCodes.Ldftn.Value;
        // The bound leaves room for the four token bytes after the opcode; with i + 4 equal to the
        // length, ToInt32 would read past the end.
        for (int i = 0; i + 4 < il.Length; i++)
        {
            bool candidate = il[i] == call || il[i] == callvirt || (i > 0 && il[i - 1] == 0xFE && il[i] == ldftn);
            if (!candidate)
            {
                continue;
            }
            int token = BitConverter.ToInt32(il, i + 1);
            try
            {
                // The type's generic arguments are supplied so that tokens inside generic types
                // can be resolved.
                if (method.Module.ResolveMethod(token, method.DeclaringType?.GetGenericArguments(), null) == target)
                {
                    return true;
                }
            }
            catch (Exception e) when (e is ArgumentException or BadImageFormatException or MissingMethodException or TypeLoadException)
            {
            }
        }
        return false;
    }
}
