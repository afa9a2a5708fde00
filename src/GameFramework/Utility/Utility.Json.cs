using System;

namespace GameFramework
{
    public static partial class Utility
    {
        /// <summary>JSON through the installed helper; helper failures other than framework errors are wrapped.</summary>
        public static partial class Json
        {
            private static volatile IJsonHelper? s_JsonHelper;

            public static void SetJsonHelper(IJsonHelper? jsonHelper)
            {
                s_JsonHelper = jsonHelper;
            }

            public static string ToJson(object? obj)
            {
                IJsonHelper helper = s_JsonHelper ?? throw new GameFrameworkException("JSON helper is invalid.");
                try
                {
                    return helper.ToJson(obj);
                }
                catch (Exception exception) when (exception is not GameFrameworkException)
                {
                    throw new GameFrameworkException(Text.Format("Can not convert to JSON with exception '{0}'.", exception), exception);
                }
            }

            public static T ToObject<T>(string json)
            {
                IJsonHelper helper = s_JsonHelper ?? throw new GameFrameworkException("JSON helper is invalid.");
                try
                {
                    return helper.ToObject<T>(json);
                }
                catch (Exception exception) when (exception is not GameFrameworkException)
                {
                    throw new GameFrameworkException(Text.Format("Can not convert to object with exception '{0}'.", exception), exception);
                }
            }

            public static object? ToObject(Type objectType, string json)
            {
                IJsonHelper helper = s_JsonHelper ?? throw new GameFrameworkException("JSON helper is invalid.");
                if (objectType == null)
                {
                    throw new GameFrameworkException("Object type is invalid.");
                }

                try
                {
                    return helper.ToObject(objectType, json);
                }
                catch (Exception exception) when (exception is not GameFrameworkException)
                {
                    throw new GameFrameworkException(Text.Format("Can not convert to object with exception '{0}'.", exception), exception);
                }
            }
        }
    }
}
