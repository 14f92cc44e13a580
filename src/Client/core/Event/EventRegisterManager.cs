/*
 * Finds attributed methods by reflection and registers them as event listeners. Initialize
 * collects the marked types of the assemblies, turns their attributed methods into delegates in
 * two dictionaries keyed by event name, then registers both through EventDispatcher. Release walks
 * the same dictionaries to take those listeners out again, so their contents must keep matching
 * what was registered. A method that cannot be bound is logged and skipped.
 */
using System.Reflection;
using QVFramework;

namespace QV.Foundations.Event;

/// <summary>Binds attribute-marked static methods of marked classes to the router as service providers and callbacks.</summary>
public class EventRegisterManager : Singleton<EventRegisterManager>
{
    private Dictionary<string, Delegate>? _Delegate;
    private Dictionary<string, Delegate>? _CallbackDelegate;
    private List<Type>? _registedClass;

    public void Initialize()
    {
        // A second Initialize replaces the first registration instead of adding every method twice.
        if (_Delegate != null || _CallbackDelegate != null)
        {
            Release();
        }

        _CallbackDelegate = new Dictionary<string, Delegate>(StringComparer.Ordinal);
        _Delegate = new Dictionary<string, Delegate>(StringComparer.Ordinal);
        _registedClass = new List<Type>();

        foreach (System.Reflection.Assembly assembly in QVUtility.Assembly.GetAssemblies())
        {
            foreach (Type type in LoadableTypes(assembly))
            {
                // A subclass of a marked class counts as marked too, because the attribute is
                // inherited.
                if (type.IsDefined(typeof(ClassRegistAttribute), inherit: true))
                {
                    _registedClass.Add(type);
                }
            }
        }

        foreach (Type type in _registedClass)
        {
            // DeclaredOnly limits the scan to the type's own methods, so those of a marked base
            // class are bound once, through the base.
            foreach (MethodInfo method in type.GetMethods(BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                QVServiceProviderAttribute? provider = method.GetCustomAttribute<QVServiceProviderAttribute>();
                if (provider != null)
                {
                    try
                    {
                        // Add throws on a service name already present, so the first provider
                        // found stays and a later one is only logged. An unsupported signature
                        // ends in the same catch.
                        _Delegate.Add(provider.ServiceName, CreateDelegate(method));
                    }
                    catch (Exception exception)
                    {
                        QVLog.Error(QVUtility.Format("QVServiceProviderAttribute CreateDelegate Error->{0},ex->{1}", method, exception));
                    }
                }

                QVServiceCallbackAttribute? callback = method.GetCustomAttribute<QVServiceCallbackAttribute>();
                if (callback != null)
                {
                    try
                    {
                        // A callback for the service "Login" listens to "LoginCallback", while its
                        // provider listens to "Login".
                        _CallbackDelegate.Add(callback.ServiceName + "Callback", CreateDelegate(method));
                    }
                    catch (Exception exception)
                    {
                        QVLog.Error(QVUtility.Format("QVServiceCallbackAttribute CreateDelegate Error->{0},ex->{1}", method.Name, exception));
                    }
                }
            }
        }

        Register(_CallbackDelegate);
        Register(_Delegate);
    }

    protected override void Release()
    {
        Unregister(_CallbackDelegate);
        Unregister(_Delegate);
    }

    private static void Register(Dictionary<string, Delegate> delegates)
    {
        foreach (KeyValuePair<string, Delegate> pair in delegates)
        {
            if (pair.Value.GetType() == typeof(Action))
            {
                EventDispatcher.RegEventListener(pair.Key, (Action)pair.Value);
            }
            else
            {
                EventDispatcher.RegEventListener(pair.Key, pair.Value);
            }
        }
    }

    private static void Unregister(Dictionary<string, Delegate>? delegates)
    {
        // The dictionaries are null until Initialize has run, so an earlier release does nothing.
        if (delegates == null)
        {
            return;
        }

        foreach (KeyValuePair<string, Delegate> pair in delegates)
        {
            // Goes to the router directly because the dispatcher's removal methods accept only
            // Action and Action<T>, while these delegates can have up to four parameters.
            EventDispatcher.EventInternal.RemoveListener(pair.Key, pair.Value);
        }
    }

    private static Delegate CreateDelegate(MethodInfo method)
    {
        ParameterInfo[] parameters = method.GetParameters();
        // The delegate type follows the exact parameter types, which the router compares between
        // listeners of a name: a method taking a string and an int becomes Action<string, int>.
        Type delegateType = parameters.Length switch
        {
            0 => typeof(Action),
            1 => typeof(Action<>).MakeGenericType(parameters[0].ParameterType),
            2 => typeof(Action<,>).MakeGenericType(parameters[0].ParameterType, parameters[1].ParameterType),
            3 => typeof(Action<,,>).MakeGenericType(parameters[0].ParameterType, parameters[1].ParameterType, parameters[2].ParameterType),
            4 => typeof(Action<,,,>).MakeGenericType(parameters[0].ParameterType, parameters[1].ParameterType, parameters[2].ParameterType, parameters[3].ParameterType),
            _ => throw new ArgumentException(QVUtility.Format("A service method takes at most 4 parameters; '{0}' takes {1}.", method.Name, parameters.Length)),
        };
        // Throws for a method that returns a value, since the Action types return void; Initialize
        // catches and logs it.
        return Delegate.CreateDelegate(delegateType, method);
    }

    private static IEnumerable<Type> LoadableTypes(System.Reflection.Assembly assembly)
    {
        try
        {
            return assembly.GetTypes();
        }
        catch (ReflectionTypeLoadException exception)
        {
            // When some types fail to load, Types holds null in their places; dropping these keeps
            // the rest of the assembly usable.
            return exception.Types.Where(type => type != null)!;
        }
    }
}
