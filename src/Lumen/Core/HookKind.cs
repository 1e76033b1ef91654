namespace Lumen;

/// <summary>The per-frame hooks that are scheduled in lists (the rest are called directly).</summary>
internal enum HookKind
{
    Update = 0,
    LateUpdate = 1,
    FixedStep = 2,
}
