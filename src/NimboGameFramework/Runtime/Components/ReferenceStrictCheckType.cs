namespace NimboGameFramework.Runtime
{
    /// <summary>When the reference pool's strict check is on (a setting of the reference-pool component).</summary>
    public enum ReferenceStrictCheckType : byte
    {
        AlwaysEnable = 0,
        OnlyEnableWhenDevelopment,
        OnlyEnableInEditor,
        AlwaysDisable,
    }
}
