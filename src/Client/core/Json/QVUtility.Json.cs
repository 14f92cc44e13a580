namespace QVFramework;

public static partial class QVUtility
{
    /// <summary>JSON facade over a replaceable helper; every failure is a <see cref="GameFrameworkException"/>.</summary>
    public static partial class Json
    {
        private static readonly JsonHelper s_DefaultHelper = new();

        // Each engine host starts with the default helper and may replace it for itself.
        private static IJsonHelper? CurrentHelper => Volatile.Read(ref Slot.Helper);

        private static HelperSlot Slot => Stage.Engine.Host.Get<HelperSlot>();

        /// <summary>
        /// True while the built-in helper is in place with no exporter registered, so its texts may be written
        /// without it.
        /// </summary>
        internal static bool HasDefaultHelper => CurrentHelper is JsonHelper && !QVFramework.Json.JsonMapper.HasExporters;

        public static void SetJsonHelper(IJsonHelper? jsonHelper)
        {
            Volatile.Write(ref Slot.Helper, jsonHelper);
        }

        internal sealed class HelperSlot
        {
            public IJsonHelper? Helper = s_DefaultHelper;
        }

        public static string ToJson(object obj)
        {
            IJsonHelper helper = CurrentHelper ?? throw new GameFrameworkException("JSON helper is invalid.");
            try
            {
                return helper.ToJson(obj);
            }
            catch (Exception exception) when (exception is not GameFrameworkException)
            {
                throw new GameFrameworkException(Format("Can not convert to JSON with exception '{0}'.", exception), exception);
            }
        }

        public static T ToObject<T>(string json)
        {
            IJsonHelper helper = CurrentHelper ?? throw new GameFrameworkException("JSON helper is invalid.");
            try
            {
                return helper.ToObject<T>(json);
            }
            catch (Exception exception) when (exception is not GameFrameworkException)
            {
                throw ObjectError(exception);
            }
        }

        /// <summary>Reads the whole stream from its current position; the stream is closed afterwards.</summary>
        public static T ToObject<T>(Stream stream)
        {
            IJsonHelper? helper = CurrentHelper;
            if (helper == null)
            {
                stream?.Dispose();
                throw new GameFrameworkException("JSON helper is invalid.");
            }

            try
            {
                return helper.ToObject<T>(stream);
            }
            catch (Exception exception) when (exception is not GameFrameworkException)
            {
                throw ObjectError(exception);
            }
        }

        /// <summary>Reads with untyped objects as string-keyed maps.</summary>
        public static T ToObjectBeta<T>(string json)
        {
            IJsonHelper helper = CurrentHelper ?? throw new GameFrameworkException("JSON helper is invalid.");
            try
            {
                return helper.ToObjectBeta<T>(json);
            }
            catch (Exception exception) when (exception is not GameFrameworkException)
            {
                throw ObjectError(exception);
            }
        }

        public static object? ToObject(Type objectType, string json)
        {
            IJsonHelper helper = CurrentHelper ?? throw new GameFrameworkException("JSON helper is invalid.");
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
                throw ObjectError(exception);
            }
        }

        private static GameFrameworkException ObjectError(Exception exception)
        {
            return new GameFrameworkException(Format("Can not convert to object with exception '{0}'.", exception), exception);
        }

        /// <summary>Keeps a field or property out of written JSON; reading still fills it.</summary>
        [AttributeUsage(AttributeTargets.All, Inherited = false)]
        public sealed class JsonIgnoreAttribute : Attribute
        {
        }
    }
}
