/*
 * Drives the module load from callback to callback: the list callback requests the supplements,
 * the last supplement callback lets LoadHotFixDll request each module with its symbol file, and
 * the second half of a pair to arrive verifies and loads the module. Supplement failures are
 * logged and counted without stopping the chain, while a failed list, half or module load sets
 * m_State to Invlaid and raises the failure event. Success is announced only from Loading with
 * m_LoadinTextgCnt at zero. Abyte holds a half until its partner arrives.
 */
using System;
using System.Collections.Generic;
using System.IO;
using GameFramework.Resource;

namespace GameFramework.Hotfix
{
    public sealed partial class HotfixManager
    {
        private void LoadAotStrippedSuccess(string assetName, object asset, float duration, object? userData)
        {
            string? text = Helper.GetTextAssetText(asset);
            // Null means the asset is not a text asset; an empty text passes, yields no lines and
            // moves straight on to the modules.
            if (text == null)
            {
                FireHotfixFailure(ThrowHelper.AotListEmpty + assetName);
                return;
            }

            // Every line counts, empty ones included: an empty line names an asset that cannot exist, which then
            // fails as one supplement and is counted like any other.
            var supplements = new List<string>();
            // A final line break adds no entry: two names with a blank line between them and a
            // break at the end give three entries.
            using (var reader = new StringReader(text))
            {
                string? line;
                while ((line = reader.ReadLine()) != null)
                {
                    GameFrameworkLog.Info(ThrowHelper.AotListLine + line);
                    supplements.Add(line);
                }
            }

            // State and count are set before any request, because LoadHotFixDll tests both and
            // would otherwise return without loading.
            m_State = EAssemblyLoadState.WaitingResult;
            m_LoadingFullCnt = supplements.Count;
            if (supplements.Count == 0)
            {
                LoadHotFixDll();
                return;
            }

            foreach (string supplement in supplements)
            {
                Resources.LoadAsset(FullAssetName(supplement), m_LoadMetadataSupplementCallbacks, supplement);
            }
        }

        private void LoadAotStrippedFailure(string assetName, LoadResourceStatus status, string errorMessage, object? userData)
        {
            m_FailureTextCnt++;
            FireHotfixFailure(Utility.Text.Format(ThrowHelper.AotListFailedFormat, assetName, status, errorMessage));
        }

        private void LoadMetadataSupplementSuccess(string assetName, object asset, float duration, object? userData)
        {
            m_LoadingFullCnt--;
            byte[]? bytes = Helper.GetTextAssetBytes(asset);
            if (bytes == null)
            {
                m_FailureFullCnt++;
                GameFrameworkLog.Error(ThrowHelper.SupplementAssetEmpty + assetName);
            }
            else
            {
                // An exception is logged and counted here so that the call to LoadHotFixDll below
                // still runs; if the last supplement skipped that call, the modules would not be
                // requested.
                try
                {
                    int code = Helper.LoadMetadataSupplement(bytes);
                    if (code == 0)
                    {
                        // Supplemented.
                    }
                    else if (IsBenignMetadataErrorCode(code))
                    {
                        GameFrameworkLog.Warning(ThrowHelper.SupplementBenignFormat, code, assetName);
                    }
                    else
                    {
                        m_FailureFullCnt++;
                        GameFrameworkLog.Error(Utility.Text.Format(ThrowHelper.SupplementCodeFormat, code, assetName) + ThrowHelper.SupplementMismatchHint);
                    }
                }
                catch (Exception exception)
                {
                    m_FailureFullCnt++;
                    GameFrameworkLog.Error(ThrowHelper.SupplementExceptionFormat, assetName, exception);
                }
            }

            LoadHotFixDll();
        }

        private void LoadMetadataSupplementFailure(string assetName, LoadResourceStatus status, string errorMessage, object? userData)
        {
            m_LoadingFullCnt--;
            m_FailureFullCnt++;
            GameFrameworkLog.Error(ThrowHelper.SupplementLoadFailedFormat, assetName, status, errorMessage);
            LoadHotFixDll();
        }

        /// <summary>Runs after every supplement callback; only the last one of the batch gets through.</summary>
        private void LoadHotFixDll()
        {
            // With three supplements the count reads 2, 1, then 0, and only the third call passes;
            // the state then becomes Loading, which turns away a further call.
            if (m_State != EAssemblyLoadState.WaitingResult || m_LoadingFullCnt != 0)
            {
                return;
            }

            m_LoadinTextgCnt = 0;
            m_FailureTextCnt = 0;
            m_State = EAssemblyLoadState.Loading;
            // A half left from an earlier load would be taken for the partner of a new arrival.
            DestroyAllHeld();
            IReadOnlyList<string> modules = HotfixDLLInfo.AllHotUpdateDllNames;
            if (modules.Count == 0)
            {
                AllAssemblyLoadComplete();
                return;
            }

            foreach (string module in modules)
            {
                // One count stands for two requests: HotFix.dll gives a count of 1 and asks for
                // HotFix.dll.txt and HotFix.pdb.txt, and a completed pair lowers it by 1.
                m_LoadinTextgCnt++;
                string symbol = SymbolFileName(module);
                Resources.LoadAsset(TextAssetName(module), m_LoadAssemblyTextAssetCallbacks, module);
                Resources.LoadAsset(TextAssetName(symbol), m_LoadAssemblyTextAssetCallbacks, symbol);
            }
        }

        private void LoadAssemblyTextAssetSuccess(string assetName, object asset, float duration, object? userData)
        {
            if (Helper.GetTextAssetBytes(asset) == null)
            {
                m_LoadinTextgCnt--;
                m_FailureTextCnt++;
                FireHotfixFailure(ThrowHelper.ModuleAssetMissing + assetName);
                return;
            }

            // HotFix.dll and HotFix.pdb both give the key HotFix, so the first to arrive is parked
            // and the second finds it.
            string key = ModuleKey(userData);
            if (!Abyte.TryGetValue(key, out object? partner))
            {
                Abyte[key] = asset;
                return;
            }

            // Failures name the module, whichever of its two halves arrived last.
            bool arrivingIsSymbol = assetName.Contains(SymbolMark, StringComparison.Ordinal);
            string moduleAssetName = arrivingIsSymbol ? assetName.Replace(".pdb.", ".dll.", StringComparison.Ordinal) : assetName;
            try
            {
                m_LoadinTextgCnt--;
                GameFrameworkLog.Info(ThrowHelper.HalfArrivedFormat, userData);
                GameFrameworkLog.Info(ThrowHelper.HalfArrivedAssetFormat, assetName);
                object moduleAsset = arrivingIsSymbol ? partner : asset;
                object symbolAsset = arrivingIsSymbol ? asset : partner;
                // Not null, because each half passed the byte check above when it arrived.
                byte[] moduleBytes = Helper.GetTextAssetBytes(moduleAsset)!;
                byte[] symbolBytes = Helper.GetTextAssetBytes(symbolAsset)!;

                Func<string, byte[], bool>? verifier = HotfixIntegrityHooks.DllIntegrityVerifier;
                // Runs before LoadModule, on the same array that is then loaded; a verifier that
                // throws ends in the catch below as a failed load.
                if (verifier != null && !verifier(moduleAssetName, moduleBytes))
                {
                    GameFrameworkLog.Error(ThrowHelper.IntegrityRefused + moduleAssetName);
                    // Leaving Loading keeps the finally block from completing the load even when
                    // the count is zero. The reason is already logged, so subscribers are notified
                    // directly rather than through FireHotfixFailure, which would log again.
                    m_State = EAssemblyLoadState.Invlaid;
                    // A throwing callback must not skip the release of both halves or the failure
                    // event.
                    try
                    {
                        HotfixIntegrityHooks.OnDllIntegrityFailed?.Invoke(moduleAssetName);
                    }
                    catch (Exception exception)
                    {
                        GameFrameworkLog.Error(ThrowHelper.IntegrityCallbackFailedFormat, exception);
                    }

                    Abyte.Remove(key);
                    Helper.DestroyTextAsset(moduleAsset);
                    Helper.DestroyTextAsset(symbolAsset);
                    NotifyFailureSubscribers();
                    return;
                }

                m_HotfixAssembly = Helper.LoadModule(moduleBytes, symbolBytes);
                GameFrameworkLog.Info(ThrowHelper.ModuleLoaded);
                Abyte.Remove(key);
                Helper.DestroyTextAsset(moduleAsset);
                Helper.DestroyTextAsset(symbolAsset);
                GameFrameworkLog.Info(ThrowHelper.ModuleAssetsReleased);
            }
            catch (Exception exception)
            {
                GameFrameworkLog.Error(ThrowHelper.ModuleLoadExceptionFormat, moduleAssetName, exception);
                DestroyHeld(key);
                FireHotfixFailure(ThrowHelper.ModuleLoadException + moduleAssetName + ThrowHelper.ModuleLoadExceptionType + exception.GetType().Name);
            }
            finally
            {
                // A refused or failed module has already left Loading. With two modules, the first
                // good pair leaves the count at 1 and the second completes the load. An exception
                // from a success handler starts here, past the catch, so it is not reported as a
                // module load failure.
                if (m_State == EAssemblyLoadState.Loading && m_LoadinTextgCnt == 0)
                {
                    AllAssemblyLoadComplete();
                }
            }
        }

        private void LoadAssemblyTextAssetFailure(string assetName, LoadResourceStatus status, string errorMessage, object? userData)
        {
            m_LoadinTextgCnt--;
            m_FailureTextCnt++;
            GameFrameworkLog.Error(ThrowHelper.HalfFailedFormat, assetName, status, errorMessage);
            string key = ModuleKey(userData);
            if (Abyte.ContainsKey(key))
            {
                GameFrameworkLog.Warning(ThrowHelper.UnpairedHalfDropped);
                DestroyHeld(key);
            }

            FireHotfixFailure(Utility.Text.Format(ThrowHelper.HalfFailedReasonFormat, assetName, status, errorMessage));
        }

        private void AllAssemblyLoadComplete()
        {
            // An empty module list can arrive here with no module loaded. Supplement failures
            // alone do not block success; their count only appears in this text.
            if (m_HotfixAssembly == null)
            {
                FireHotfixFailure(Utility.Text.Format(ThrowHelper.NoModuleFormat, m_FailureTextCnt, m_FailureFullCnt));
                return;
            }

            // Set before the event, so handlers already see Finish.
            m_State = EAssemblyLoadState.Finish;
            FireHotfixSuccess();
        }
    }
}
