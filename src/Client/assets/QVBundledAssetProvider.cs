/*
 * Reads one asset request out of an already opened bundle, with a new InternalOp holding the state
 * of each request. Start finds the bundle among the dependencies, and BeginAssetLoad picks one of
 * three loads by the requested type and key: a collection, a named sub-asset or a single asset. A
 * waiting caller gets its result at once; otherwise ActionComplete takes it from the finished
 * request. Both ways end in CompleteOperation, which turns a missing result into a failure.
 */
using Stage;

namespace QV.Asset;

/// <summary>Loads an asset, or its sub-assets, out of the bundle its location depends on.</summary>
public sealed class QVBundledAssetProvider : ResourceProvider
{
    public override void Provide(ProvideHandle provideHandle) => new InternalOp().Start(provideHandle);

    internal sealed class InternalOp
    {
        private ProvideHandle? m_ProvideHandle;
        private AssetBundle? m_AssetBundle;
        private BundleAssetRequest? m_RequestOperation;
        private object? m_Result;
        /// <summary>
        /// Set only for a key that names a sub-asset; ActionComplete tells the named load from the
        /// plain one by it.
        /// </summary>
        private string? subObjectName;

        public void Start(ProvideHandle provideHandle)
        {
            provideHandle.SetProgressCallback(ProgressCallback);
            provideHandle.SetWaitForCompletionCallback(WaitForCompletionHandler);
            subObjectName = null;
            m_RequestOperation = null;
            m_ProvideHandle = provideHandle;

            var dependencies = new List<object?>();
            provideHandle.GetDependencies(dependencies);
            // Only the first bundle among the dependencies is searched for the asset; the others
            // are passed over.
            var bundle = dependencies.OfType<AssetBundleResource>().FirstOrDefault();
            m_AssetBundle = bundle?.GetAssetBundle();
            if (m_AssetBundle == null)
            {
                FailDependentBundle();
                return;
            }

            BeginAssetLoad();
        }

        private void FailDependentBundle() =>
            m_ProvideHandle!.Complete<object>(null, false, new ProviderException("Unable to load dependent bundle from location " + m_ProvideHandle.Location, m_ProvideHandle.Location, m_ProvideHandle.DependencyException));

        private void BeginAssetLoad()
        {
            if (m_AssetBundle == null)
            {
                FailDependentBundle();
                return;
            }

            var handle = m_ProvideHandle!;
            var key = handle.ResourceManager.TransformInternalId(handle.Location);
            var type = handle.Type;
            // Decides the whole path: a synchronous load fills m_Result and leaves
            // m_RequestOperation null, an asynchronous one does the reverse until it completes.
            var sync = handle.IsWaitingForCompletion;
            // A non-null element type means a collection was asked for. This is tested before the
            // key is split, so a collection request uses its key whole.
            var element = AssetSystem.ElementType(type);
            if (element != null)
            {
                if (sync) m_Result = AssetSystem.CreateCollectionResult(type, m_AssetBundle.LoadAssetWithSubAssets(key, element));
                else m_RequestOperation = m_AssetBundle.LoadAssetAsync(key, element, withSubAssets: true);
            }
            else if (AssetSystem.SplitSubKey(key, out var main, out var sub))
            {
                subObjectName = sub;
                if (sync) m_Result = Named(m_AssetBundle.LoadAssetWithSubAssets(main, type), sub, type);
                else m_RequestOperation = m_AssetBundle.LoadAssetAsync(main, type, withSubAssets: true);
            }
            else
            {
                if (sync) m_Result = Fitting(m_AssetBundle.LoadAsset(key, type), type);
                else m_RequestOperation = m_AssetBundle.LoadAssetAsync(key, type, withSubAssets: false);
            }

            if (sync)
            {
                CompleteOperation();
                return;
            }

            var request = m_RequestOperation!;
            // A request that is already done is completed directly, so the result does not depend
            // on Completed being raised for a late subscriber.
            if (request.IsDone) ActionComplete();
            else request.Completed += _ => ActionComplete();
        }

        private void ActionComplete()
        {
            if (m_RequestOperation != null)
            {
                var type = m_ProvideHandle!.Type;
                // The tests follow the order of BeginAssetLoad, so the result is read in the same
                // shape in which it was requested.
                if (AssetSystem.ElementType(type) != null) m_Result = AssetSystem.CreateCollectionResult(type, m_RequestOperation.AllAssets);
                else if (subObjectName != null) m_Result = Named(m_RequestOperation.AllAssets, subObjectName, type);
                else m_Result = Fitting(m_RequestOperation.Asset, type);
            }

            CompleteOperation();
        }

        private void CompleteOperation()
        {
            var handle = m_ProvideHandle!;
            // A null result also covers a sub-asset name that was not found and an asset of the
            // wrong type, because Named and Fitting give null for those.
            if (m_Result != null) handle.Complete(m_Result, true, null);
            else handle.Complete<object>(null, false, new ProviderException($"Unable to load asset of type {handle.Type} from location {handle.Location} {handle.Location.InternalId}.", handle.Location));
        }

        private bool WaitForCompletionHandler()
        {
            // Only answers whether a result is there; completing the handle stays with
            // CompleteOperation. Without a request, as after a missing bundle, the answer is
            // false.
            if (m_Result != null) return true;
            if (m_RequestOperation == null) return false;
            if (m_RequestOperation.IsDone) return true;
            return m_RequestOperation.Asset != null;
        }

        private float ProgressCallback() => m_RequestOperation?.Progress ?? 0f;

        private static object? Named(object[] objects, string name, Type type)
        {
            // Name and type must both match, so a sub-asset of the same name but another type is
            // passed over and the search goes on.
            foreach (var o in objects)
                if (AssetBundle.NameOf(o) == name && type.IsInstanceOfType(o)) return o;
            return null;
        }

        private static object? Fitting(object? asset, Type type) => asset != null && type.IsInstanceOfType(asset) ? asset : null;
    }
}
