using System.Collections.Generic;
using System.Reflection;
using GameFramework.Tests.Resource;
using Nimbo.Engine;
using NimboGameFramework.Runtime;

namespace GameFramework.Tests.Localization
{
    /// <summary>
    /// The loader fixture plus the localization and data-table components on an object of their own, their helpers
    /// named as the scene would name them, started on the frame after the resource component.
    /// </summary>
    public abstract class PackedDataFixture : LoaderFixture
    {
        protected List<GameEventArgsRecord> Fired { get; } = new List<GameEventArgsRecord>();

        protected LocalizationComponent Localization => NimboGameFramework.Runtime.GameEntry.GetComponent<LocalizationComponent>()!;

        protected DataTableComponent DataTables => NimboGameFramework.Runtime.GameEntry.GetComponent<DataTableComponent>()!;

        /// <summary>One scene event as the test saw it.</summary>
        protected sealed record GameEventArgsRecord(string Kind, string AssetName, string? Error, object? UserData);

        protected void StartData(string localizationHelper = "NimboGameFramework.Runtime.DefaultLocalizationHelper", string dataTableHelper = "Main.MainDataTableHelper")
        {
            Start();
            var data = new SceneObject("Data");
            var localization = (LocalizationComponent)data.AddComponent(typeof(LocalizationComponent));
            var tables = (DataTableComponent)data.AddComponent(typeof(DataTableComponent));
            // What the scene file would set; the type names are read on the first frame.
            SetField(localization, "m_LocalizationHelperTypeName", localizationHelper);
            SetField(tables, "m_DataTableHelperTypeName", dataTableHelper);
            Frames(1);
            EventComponent events = NimboGameFramework.Runtime.GameEntry.GetComponent<EventComponent>()!;
            events.Subscribe(LoadDictionarySuccessEventArgs.EventId, (s, e) => { var a = (LoadDictionarySuccessEventArgs)e; Fired.Add(new GameEventArgsRecord("dictionary", a.DictionaryAssetName, null, a.UserData)); });
            events.Subscribe(LoadDictionaryFailureEventArgs.EventId, (s, e) => { var a = (LoadDictionaryFailureEventArgs)e; Fired.Add(new GameEventArgsRecord("dictionary failure", a.DictionaryAssetName, a.ErrorMessage, a.UserData)); });
            events.Subscribe(LoadDataTableSuccessEventArgs.EventId, (s, e) => { var a = (LoadDataTableSuccessEventArgs)e; Fired.Add(new GameEventArgsRecord("table", a.DataTableAssetName, null, a.UserData)); });
            events.Subscribe(LoadDataTableFailureEventArgs.EventId, (s, e) => { var a = (LoadDataTableFailureEventArgs)e; Fired.Add(new GameEventArgsRecord("table failure", a.DataTableAssetName, a.ErrorMessage, a.UserData)); });
        }

        private static void SetField(object target, string name, object value) =>
            target.GetType().GetField(name, BindingFlags.Instance | BindingFlags.NonPublic)!.SetValue(target, value);
    }

    internal static class LoadBootAssembly
    {
        // The framework snapshots the loaded assemblies at its first lookup by type name: the boot helpers must be loaded by then.
        [System.Runtime.CompilerServices.ModuleInitializer]
        internal static void Load() => _ = typeof(Main.XmlLocalizationHelper).Assembly;
    }
}
