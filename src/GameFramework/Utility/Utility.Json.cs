/*
 * Forwards JSON conversion to a replaceable helper held in one static field, so SetJsonHelper must
 * run before the first conversion. Each conversion copies the field to a local, rejects a missing
 * helper, then calls it inside a try block. The exception filters let a GameFrameworkException
 * through unchanged and hand other exceptions to ThrowHelper for wrapping.
 */
using System;

namespace GameFramework
{
    public static partial class Utility
    {
        /// <summary>JSON through the installed helper; helper failures other than framework errors are wrapped.</summary>
        public static partial class Json
        {
            /// <summary>
            /// Volatile, so a helper installed on one thread is seen by conversions on another.
            /// </summary>
            private static volatile IJsonHelper? s_JsonHelper;

            /// <summary>
            /// Null uninstalls the helper; later conversions then fail with JsonHelperInvalid.
            /// </summary>
            public static void SetJsonHelper(IJsonHelper? jsonHelper)
            {
                s_JsonHelper = jsonHelper;
            }

            public static string ToJson(object? obj)
            {
                // Read once into a local, so a concurrent SetJsonHelper cannot swap the helper
                // between the check and the call.
                IJsonHelper helper = s_JsonHelper ?? ThrowHelper.Throw<IJsonHelper>(ThrowHelper.JsonHelperInvalid);
                try
                {
                    return helper.ToJson(obj);
                }
                catch (Exception exception) when (exception is not GameFrameworkException)
                {
                    throw ThrowHelper.CanNotConvertToJsonException(exception);
                }
            }

            public static T ToObject<T>(string json)
            {
                IJsonHelper helper = s_JsonHelper ?? ThrowHelper.Throw<IJsonHelper>(ThrowHelper.JsonHelperInvalid);
                try
                {
                    return helper.ToObject<T>(json);
                }
                catch (Exception exception) when (exception is not GameFrameworkException)
                {
                    throw ThrowHelper.CanNotConvertToObjectException(exception);
                }
            }

            public static object? ToObject(Type objectType, string json)
            {
                IJsonHelper helper = s_JsonHelper ?? ThrowHelper.Throw<IJsonHelper>(ThrowHelper.JsonHelperInvalid);
                // Checked outside the try, so a null type is reported as such and not as a
                // conversion failure.
                if (objectType == null)
                {
                    ThrowHelper.Throw(ThrowHelper.ObjectTypeInvalid);
                }

                try
                {
                    return helper.ToObject(objectType, json);
                }
                catch (Exception exception) when (exception is not GameFrameworkException)
                {
                    throw ThrowHelper.CanNotConvertToObjectException(exception);
                }
            }
        }
    }
}
