/*
 * Supplies message constants and throwing methods for the failure paths of the component layer, as
 * one part of the static partial class ThrowHelper. A failed check calls a method, which wraps its
 * constant in a GameFrameworkException; the two code runner methods that take an argument first
 * fill the {0} slot through Utility.Text.Format. Constants that no method here throws are used by
 * name elsewhere or not at all, so search for the name before changing one. The class part has no
 * mutable fields, so calls need no order.
 */
using System;
using System.Diagnostics.CodeAnalysis;
using GameFramework;

namespace NimboGameFramework.Runtime
{
    // The texts of the scene components that wrap a manager (UI, sound, scene, download, entity), the sprite-collection
    // and texture-set components, the awaitable bridge, the code runner and the code-bind extension.
    internal static partial class ThrowHelper
    {
        internal const string UIManagerInvalid = "UI manager is invalid.";
        internal const string UIFormInvalid = "UI form is invalid.";
        internal const string UIFormAssetInvalid = "UI form asset is invalid.";
        internal const string SoundManagerInvalid = "Sound manager is invalid.";
        internal const string SceneManagerInvalid = "Scene manager is invalid.";
        internal const string DownloadManagerInvalid = "Download manager is invalid.";
        internal const string EntityManagerInvalid = "Entity manager is invalid.";
        internal const string EntityInvalid = "Entity is invalid.";
        internal const string EntityAssetInvalid = "Entity asset is invalid.";

        internal const string ObjectPoolComponentInvalid = "Object pool component is invalid.";
        internal const string SettingComponentInvalid = "Setting component is invalid.";
        internal const string DebuggerManagerInvalid = "Debugger manager is invalid.";
        internal const string FileSystemComponentInvalid = "File system component is invalid.";
        internal const string WebRequestComponentInvalid = "Web request component is invalid.";
        internal const string SpriteCollectionNotReady = "Sprite collection component is not ready.";
        internal const string TextureSetNotReady = "Texture set component is not ready.";

        internal const string AwaitableNotClean = "Awaitable Task is not clean!";
        internal const string CodeRunnerStartDuplicate = "CodeRunnerComponent StartRun duplicate!";
        internal const string CodeRunnerShutdownNotRunning = "CodeRunnerComponent can Shutdown only when is running!";
        /// <summary>
        /// Composite format whose {0} takes the type name: "Game.Entry" gives "Not Found
        /// Game.Entry!". Keep the slot count equal to the arguments passed by
        /// ThrowCodeRunnerTypeNotFound.
        /// </summary>
        internal const string CodeRunnerTypeNotFoundFormat = "Not Found {0}!";
        internal const string CodeRunnerAddFailedFormat = "Add {0} Fail!";
        internal const string TransformHasNoSceneObject = "The transform has no scene object.";

        /// <summary>
        /// DoesNotReturn tells nullable analysis that flow stops here, so a form tested for null
        /// before the call counts as non-null after it. It does not satisfy the compiler's return
        /// or definite assignment rules.
        /// </summary>
        [DoesNotReturn]
        internal static void ThrowUIFormInvalid() => throw new GameFrameworkException(UIFormInvalid);

        [DoesNotReturn]
        internal static void ThrowEntityInvalid() => throw new GameFrameworkException(EntityInvalid);

        [DoesNotReturn]
        internal static void ThrowAwaitableNotClean() => throw new GameFrameworkException(AwaitableNotClean);

        [DoesNotReturn]
        internal static void ThrowCodeRunnerStartDuplicate() => throw new GameFrameworkException(CodeRunnerStartDuplicate);

        [DoesNotReturn]
        internal static void ThrowCodeRunnerShutdownNotRunning() => throw new GameFrameworkException(CodeRunnerShutdownNotRunning);

        /// <summary>
        /// Takes text, because a type that was not found has no Type object to pass.
        /// </summary>
        [DoesNotReturn]
        internal static void ThrowCodeRunnerTypeNotFound(string typeName) =>
            throw new GameFrameworkException(Utility.Text.Format(CodeRunnerTypeNotFoundFormat, typeName));

        /// <summary>
        /// Takes the Type itself, since by this point the lookup has succeeded and only the adding
        /// failed.
        /// </summary>
        [DoesNotReturn]
        internal static void ThrowCodeRunnerAddFailed(Type type) =>
            throw new GameFrameworkException(Utility.Text.Format(CodeRunnerAddFailedFormat, type));
    }
}
