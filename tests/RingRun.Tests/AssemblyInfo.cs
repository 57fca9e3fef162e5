// Loading a game resets the managers' statics, so tests that load games must never overlap.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
// A test's last saves are on disk before it tidies its folders away, so no write lands after.
[assembly: RingRun.Tests.FlushSavedDataAfterEachTest]

namespace RingRun.Tests
{
    [AttributeUsage(AttributeTargets.Assembly)]
    public sealed class FlushSavedDataAfterEachTestAttribute : Xunit.Sdk.BeforeAfterTestAttribute
    {
        public override void After(System.Reflection.MethodInfo methodUnderTest) => RingRun.Engine.BackgroundWriter.Flush();
    }
}
