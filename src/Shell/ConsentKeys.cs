namespace KitLens.Shell;

/// <summary>The preference keys of the consent panels. 0 or missing means not yet done; any other value means done.</summary>
public static class ConsentKeys
{
    public const string PrivacyPolicy = "privacy_policy";

    public const string TermsOfUsage = "terms_usage";
}
