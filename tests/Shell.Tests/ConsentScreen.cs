/*
 * Builds the scene that the consent tests load: one unrelated canvas, then the privacy panel, then
 * the terms panel. The order matters, because each panel goes in front of what is already there,
 * so the default order 4 leads to 5 for privacy and 6 for terms.
 */
using KitLens.Platform.Scene;
using KitLens.Platform.UI;

namespace KitLens.Shell.Tests;

/// <summary>A screen with the two consent panels, each on a canvas of its own, built in code.</summary>
internal sealed class ConsentScreen
{
    public ConsentScreen(int otherCanvasOrder = 4)
    {
        var other = new ScreenObject("Other");
        other.AddComponent<Canvas>().SortOrder = otherCanvasOrder;

        ScreenObject privacyObject = Panel("Privacy", out CanvasGroup privacyGroup);
        Privacy = privacyObject.AddComponent<PrivacyPolicy>();
        Privacy.myCanvasGroup = privacyGroup;

        ScreenObject termsObject = Panel("Terms", out CanvasGroup termsGroup);
        Terms = termsObject.AddComponent<TermsOfUsage>();
        Terms.myCanvasGroup = termsGroup;
    }

    public PrivacyPolicy Privacy { get; }

    public TermsOfUsage Terms { get; }

    /// <summary>
    /// Not the opposite of IsHidden: a null group or a half-changed one, such as alpha 1 without
    /// interaction, fails both checks.
    /// </summary>
    public static bool IsShown(CanvasGroup? group) => group is { Alpha: 1, Interactable: true, BlocksRaycasts: true };

    public static bool IsHidden(CanvasGroup? group) => group is { Alpha: 0, Interactable: false, BlocksRaycasts: false };

    public static int SortOrder(Component component) => component.GetComponent<Canvas>()!.SortOrder;

    private static ScreenObject Panel(string name, out CanvasGroup group)
    {
        var panel = new ScreenObject(name);
        panel.AddComponent<Canvas>();
        panel.AddComponent<CanvasForceTopSort>();
        var body = new ScreenObject("Body", panel);
        group = body.AddComponent<CanvasGroup>();
        // Panels start hidden, so a visible one proves that its component opened it.
        group.Alpha = 0;
        group.Interactable = false;
        group.BlocksRaycasts = false;
        return panel;
    }
}
