/*
 * Checks which component SingletonMono reports as its instance when a second one is added, when
 * the first is destroyed, and when the only one sits on an inactive object.
 */
using Engine;
using Net.Share;
using Xunit;

namespace Net.Tests.Runtime
{
    public sealed class GameDirector : SingletonMono<GameDirector>
    {
    }

    public sealed class AbsentDirector : SingletonMono<AbsentDirector>
    {
    }

    // One engine host runs at a time in the process.
    [Collection(RuntimeStatics.Name)]
    public class SingletonMonoTests
    {
        [Fact]
        public void SecondComponent_DestroysItsOwnObject_FirstStaysTheInstance()
        {
            using var folders = new RuntimeHost(stopTimerThread: true);
            var host = folders.Host;

            var first = new SceneObject("first").AddComponent<GameDirector>();
            var secondObject = new SceneObject("second");
            secondObject.AddComponent<GameDirector>();
            host.Step();

            // The variable still refers to an object, so this relies on the engine's own ==
            // treating a destroyed object as null; Assert.Null would test the bare reference.
            Assert.True(secondObject == null);
            Assert.Same(first, GameDirector.Instance);
            Assert.Same(first, GameDirector.I);
            // No component of this type is ever added, so reading Instance must not create one.
            Assert.Null(AbsentDirector.Instance);

            EngineObject.DestroyNow(first.sceneObject);
            Assert.Null(GameDirector.Instance);

            var inactive = new SceneObject("inactive");
            inactive.SetActive(false);
            var sleeping = inactive.AddComponent<GameDirector>();
            Assert.Same(sleeping, GameDirector.Instance);
        }
    }
}
