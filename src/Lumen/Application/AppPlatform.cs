namespace Lumen;

/// <summary>The platform the application runs on, chosen at start from the app's settings.</summary>
public enum AppPlatform
{
    /// <summary>The desktop app; platform services answer with their neutral values.</summary>
    Desktop,

    /// <summary>Inside the authoring tools.</summary>
    Editor,

    Android,

    iOS,
}
