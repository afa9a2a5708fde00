/*
 * Holds the error texts of four managers as constants and turns the parameterised ones into a
 * thrown GameFrameworkException. A name ending in Format marks a text with one to three numbered
 * slots, which a ThrowFormat overload fills through Utility.Text.Format; the other texts have no
 * slots and can be thrown as they stand. The compiler does not compare slots with arguments, so a
 * change to a text's slots must be matched at each call that uses it.
 */
using System.Diagnostics.CodeAnalysis;

namespace GameFramework
{
    // The fixed texts of the entity, UI, sound and scene managers, and the throw helpers for formatted texts.
    internal static partial class ThrowHelper
    {
        // ---- Entities ----
        internal const string EntityGroupNameInvalid = "Entity group name is invalid.";
        internal const string EntityAssetNameInvalid = "Entity asset name is invalid.";
        internal const string ShowEntityInfoInvalid = "Show entity info is invalid.";
        internal const string EntityInvalid = "Entity is invalid.";
        internal const string EntityInstanceInvalid = "Entity instance is invalid.";
        internal const string EntityHelperInvalid = "Entity helper is invalid.";
        internal const string EntityGroupHelperInvalid = "Entity group helper is invalid.";
        /// <summary>
        /// Speaks of a helper that has not been set yet, a matter of call order, whereas
        /// EntityHelperInvalid speaks of the helper itself.
        /// </summary>
        internal const string SetEntityHelperFirst = "You must set entity helper first.";
        internal const string EntityInfoUnmanaged = "Entity info is unmanaged.";
        internal const string EntityGroupInvalid = "Entity group is invalid.";
        internal const string EntityAssetInvalid = "Entity asset is invalid.";
        internal const string CanNotRemoveChildEntity = "Can not remove child entity which is not exist.";
        internal const string CanNotCreateEntityInHelper = "Can not create entity in entity helper.";
        internal const string CanNotAddChildEntity = "Can not add child entity which is already exist.";
        internal const string EntityIdAlreadyExistFormat = "Entity id '{0}' is already exist.";
        /// <summary>
        /// Kept apart from EntityIdAlreadyExistFormat so that the message tells an entity still
        /// loading from an id already taken.
        /// </summary>
        internal const string EntityBeingLoadedFormat = "Entity '{0}' is already being loaded.";
        internal const string EntityGroupNotExistFormat = "Entity group '{0}' is not exist.";
        /// <summary>
        /// Needs three arguments in this order: the group, then the value in brackets, then the
        /// text right after them. With "Enemy", 7 and "Slime" the end reads '[7]Slime'.
        /// </summary>
        internal const string EntityGroupHasNoEntityFormat = "Entity group '{0}' not exists specified entity '[{1}]{2}'.";
        /// <summary>
        /// One slot is enough, because parent and child ids are equal when this applies.
        /// </summary>
        internal const string AttachEntityToItselfFormat = "Can not attach entity when child entity id equals to parent entity id '{0}'.";
        /// <summary>
        /// Shows the child's status; the next text shows the parent's, so mixing them up would
        /// blame the wrong side of the attachment.
        /// </summary>
        internal const string AttachEntityChildStatusFormat = "Can not attach entity when child entity status is '{0}'.";
        internal const string AttachEntityParentStatusFormat = "Can not attach entity when parent entity status is '{0}'.";
        internal const string CanNotFindChildEntityFormat = "Can not find child entity '{0}'.";
        internal const string CanNotFindParentEntityFormat = "Can not find parent entity '{0}'.";
        /// <summary>
        /// Slots run asset name, status, error message, the same order as in the UI form, sound and
        /// scene load failures below; keep the four aligned, since swapped strings would still
        /// compile.
        /// </summary>
        internal const string LoadEntityFailureFormat = "Load entity failure, asset name '{0}', status '{1}', error message '{2}'.";

        // ---- UI forms ----
        internal const string UIFormAssetNameInvalid = "UI form asset name is invalid.";
        internal const string UIGroupNameInvalid = "UI group name is invalid.";
        internal const string OpenUIFormInfoInvalid = "Open UI form info is invalid.";
        internal const string UIGroupHelperInvalid = "UI group helper is invalid.";
        internal const string UIFormInstanceInvalid = "UI form instance is invalid.";
        internal const string UIFormHelperInvalid = "UI form helper is invalid.";
        internal const string SetUIFormHelperFirst = "You must set UI form helper first.";
        internal const string UIGroupInvalid = "UI group is invalid.";
        internal const string UIFormInvalid = "UI form is invalid.";
        internal const string UIFormAssetInvalid = "UI form asset is invalid.";
        internal const string CanNotCreateUIFormInHelper = "Can not create UI form in UI form helper.";
        /// <summary>
        /// Same slot order as EntityGroupHasNoEntityFormat: group, bracketed value, trailing text.
        /// </summary>
        internal const string UIGroupHasNoUIFormFormat = "UI group '{0}' not exists specified UI form '[{1}]{2}'.";
        internal const string UIGroupNotExistFormat = "UI group '{0}' is not exist.";
        internal const string CanNotFindUIFormFormat = "Can not find UI form '{0}'.";
        internal const string LoadUIFormFailureFormat = "Load UI form failure, asset name '{0}', status '{1}', error message '{2}'.";

        // ---- Sounds ----
        internal const string SoundGroupNameInvalid = "Sound group name is invalid.";
        internal const string SetSoundHelperFirst = "You must set sound helper first.";
        internal const string SoundHelperInvalid = "Sound helper is invalid.";
        internal const string SoundGroupHelperInvalid = "Sound group helper is invalid.";
        internal const string PlaySoundInfoInvalid = "Play sound info is invalid.";
        internal const string SoundGroupInvalid = "Sound group is invalid.";
        internal const string SoundAgentHelperInvalid = "Sound agent helper is invalid.";
        internal const string CanNotFindSoundFormat = "Can not find sound '{0}'.";
        internal const string SoundGroupNotExistFormat = "Sound group '{0}' is not exist.";
        internal const string SoundGroupHasNoAgentFormat = "Sound group '{0}' is have no sound agent.";
        /// <summary>
        /// The group comes first and the sound second: "Music" and "Boss" give "Sound group 'Music'
        /// play sound 'Boss' failure."
        /// </summary>
        internal const string PlaySoundFailureFormat = "Sound group '{0}' play sound '{1}' failure.";
        internal const string LoadSoundFailureFormat = "Load sound failure, asset name '{0}', status '{1}', error message '{2}'.";

        // ---- Scenes ----
        internal const string SceneAssetBeingUnloadedFormat = "Scene asset '{0}' is being unloaded.";
        /// <summary>
        /// This text and the next three each name a different state of a scene asset (unloading,
        /// loading, loaded, not loaded), and each takes only the asset name.
        /// </summary>
        internal const string SceneAssetBeingLoadedFormat = "Scene asset '{0}' is being loaded.";
        internal const string SceneAssetAlreadyLoadedFormat = "Scene asset '{0}' is already loaded.";
        internal const string SceneAssetNotLoadedFormat = "Scene asset '{0}' is not loaded yet.";
        internal const string UnloadSceneFailureFormat = "Unload scene failure, scene asset name '{0}'.";
        internal const string LoadSceneFailureFormat = "Load scene failure, scene asset name '{0}', status '{1}', error message '{2}'.";

        /// <summary>
        /// Formatting happens inside the call, so a check that passes builds no message. For
        /// example, EntityIdAlreadyExistFormat with 7 gives "Entity id '7' is already exist." The
        /// attribute informs nullable analysis only: a caller that returns a value still needs a
        /// return or throw after this call for the compiler to accept it.
        /// </summary>
        [DoesNotReturn]
        internal static void ThrowFormat<T1>(string format, T1 arg1) =>
            throw new GameFrameworkException(Utility.Text.Format(format, arg1));

        /// <summary>
        /// For texts with slots {0} and {1}. The type arguments are inferred separately, so
        /// arguments passed in the wrong order compile and only show up as a misleading message.
        /// </summary>
        [DoesNotReturn]
        internal static void ThrowFormat<T1, T2>(string format, T1 arg1, T2 arg2) =>
            throw new GameFrameworkException(Utility.Text.Format(format, arg1, arg2));

        /// <summary>
        /// The widest overload here, matching the load failure texts and the "not exists specified"
        /// texts. A text with a fourth slot would need another overload.
        /// </summary>
        [DoesNotReturn]
        internal static void ThrowFormat<T1, T2, T3>(string format, T1 arg1, T2 arg2, T3 arg3) =>
            throw new GameFrameworkException(Utility.Text.Format(format, arg1, arg2, arg3));
    }
}
