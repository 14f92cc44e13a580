/*
 * Steps a host once and checks which `Update` body each component ran. Every nested component
 * writes a text into its own `Called` field, so the text names the body that was reached and, for
 * two of them, the argument it was given. The test first gets the components from the framework,
 * then sets the time scale and steps, and finally compares the texts in the order in which the
 * components were fetched.
 */
using QVFramework;
using Stage;

namespace Client.Tests.Core;

/// <summary>Each way a component can implement its update reaches the method the interface call would.</summary>
[Collection(ProcessWideStateCollection.Name)]
public sealed class GameFrameworkUpdateFormsTests : IDisposable
{
    private readonly TemporaryHost test = new();

    public void Dispose() => test.Dispose();

    public class VirtualBase : IGameFrameworkComponent
    {
        public string Called = string.Empty;

        public virtual void Update(float elapseSeconds, float realElapseSeconds) => Called = "base";

        public void Shutdown()
        {
        }
    }

    public class Overriding : VirtualBase
    {
        /// <summary>
        /// Records the scaled time, while `OverridingAgain` records the real one, so swapped
        /// arguments would show up in the texts.
        /// </summary>
        public override void Update(float elapseSeconds, float realElapseSeconds) => Called = "override " + elapseSeconds;
    }

    public sealed class OverridingAgain : Overriding
    {
        public override void Update(float elapseSeconds, float realElapseSeconds) => Called = "second override " + realElapseSeconds;
    }

    public sealed class Inheriting : VirtualBase
    {
    }

    public class Hiding : IGameFrameworkComponent
    {
        public string Called = string.Empty;

        public void Update(float elapseSeconds, float realElapseSeconds) => Called = "declared";

        public void Shutdown()
        {
        }
    }

    public sealed class HidingAgain : Hiding
    {
        /// <summary>
        /// `HidingAgain` does not list the interface again, so `new` leaves the interface mapped to
        /// `Hiding.Update`. The expected text is therefore "declared", and "hidden" would mean the
        /// method was picked by name on the runtime type.
        /// </summary>
        public new void Update(float elapseSeconds, float realElapseSeconds) => Called = "hidden";
    }

    public sealed class Explicit : IGameFrameworkComponent
    {
        public string Called = string.Empty;

        /// <summary>
        /// An explicit implementation is private to the class, so a search for a public method
        /// called `Update` would miss it.
        /// </summary>
        void IGameFrameworkComponent.Update(float elapseSeconds, float realElapseSeconds) => Called = "explicit";

        void IGameFrameworkComponent.Shutdown()
        {
        }
    }

    public sealed class Generic<T> : IGameFrameworkComponent
    {
        public string Called = string.Empty;

        public void Update(float elapseSeconds, float realElapseSeconds) => Called = typeof(T).Name;

        public void Shutdown()
        {
        }
    }

    [Fact]
    public void Every_form_of_update_is_called_as_the_interface_would_call_it()
    {
        GameFramework framework = GameFramework.Instance!;
        VirtualBase plainBase = framework.GetModule<VirtualBase>()!;
        Overriding overriding = framework.GetModule<Overriding>()!;
        OverridingAgain again = framework.GetModule<OverridingAgain>()!;
        Inheriting inheriting = framework.GetModule<Inheriting>()!;
        HidingAgain hiding = framework.GetModule<HidingAgain>()!;
        Explicit explicitOne = framework.GetModule<Explicit>()!;
        Generic<string> text = framework.GetModule<Generic<string>>()!;
        Generic<Uri> uri = framework.GetModule<Generic<Uri>>()!;

        // With a scale of 0.5, a step of 0.25 gives 0.125 scaled and 0.25 real seconds. These
        // values are exact in binary, so their texts are too.
        test.Host.Time.TimeScale = 0.5f;
        test.Host.Step(0.25f);

        Assert.Equal(
            ["base", "override 0.125", "second override 0.25", "base", "declared", "explicit", "String", "Uri"],
            [plainBase.Called, overriding.Called, again.Called, inheriting.Called, hiding.Called, explicitOne.Called, text.Called, uri.Called]);
    }
}
