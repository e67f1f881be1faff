using System.Numerics;
using OutOfSight.Game.Props;
using OutOfSight.Platform.Core;
using OutOfSight.Platform.Rendering;

namespace OutOfSight.Game.Tests.Allocation;

/// <summary>
/// The props a launcher throws over the track are made with the track and switched on and off: a volley in a race makes
/// nothing new, a thrown prop flies off at the speed it was given and goes away after its lifetime, and the copies
/// come back for the next volley.
/// </summary>
[Collection("process-wide")]
public class ThrownPropAllocationTests
{
    private static GameObject PropTemplate(string name)
    {
        var t = PropBuilder.TemplateRoot(name, Tags.Untagged);
        PropBuilder.Visual(t, MeshBuilder.Box(new Vector3(8, 1, 8)), new Material(name, Color.white));
        PropBuilder.Box(t, Vector3.Zero, new Vector3(8, 1, 8));
        PropBuilder.Body(t, 0.3f, 0.5f, 0.5f);
        return t;
    }

    private static long Allocated(Action run)
    {
        long before = GC.GetAllocatedBytesForCurrentThread();
        run();
        return GC.GetAllocatedBytesForCurrentThread() - before;
    }

    [Fact]
    public void AVolleyOfToastsInARaceMakesNothingNewAndEveryToastGoesAwayAfterItsLifetime()
    {
        using var engine = new Engine();
        var toaster = new GameObject("Toaster");
        var trigger = new GameObject("ToastLauncher", toaster.transform);
        var launcher = trigger.AddComponent<ToastLauncher>();
        launcher.toastPrefab = PropTemplate("Toast");
        launcher.toaster = toaster.transform;
        launcher.quantity = 4;
        engine.RunFrames(2);

        GameObject[] Copies() => Enumerable.Range(0, trigger.transform.childCount).Select(i => trigger.transform.GetChild(i).gameObject).ToArray();
        int Flying()
        {
            int n = 0;
            for (int i = 0; i < trigger.transform.childCount; i++) if (trigger.transform.GetChild(i).gameObject.activeSelf) n++;
            return n;
        }
        var flying = new int[6];
        int seen = 0;
        void Volley()
        {
            for (int i = 0; i < launcher.quantity; i++) { launcher.Launch(); engine.RunSeconds(ToastLauncher.ToastInterval); }
            flying[seen++] = Flying();
            engine.RunSeconds(ToastLauncher.ToastLifetime);
            flying[seen++] = Flying();
        }
        // two volleys first: whatever the process does the first times it runs this code is not the launcher's
        Volley();
        Volley();
        var copies = Copies();
        using var quiet = new OutOfSight.Testing.QuietPreferences();
        long bytes = Allocated(Volley);

        Assert.Equal(0L, bytes);
        Assert.Equal(new[] { 4, 0, 4, 0, 4, 0 }, flying);
        Assert.Equal(copies, Copies());
        // a toast thrown again starts from the toaster with the launch's speed, not where the last one landed
        launcher.Launch();
        Assert.True(launcher.toast!.activeSelf);
        Assert.Equal(toaster.transform.position.Y + 10f, launcher.toast.transform.position.Y, 3);
        Assert.Equal(50f, launcher.rb!.velocity.Y, 3);
    }
}
