// Each test runs its own runtimes on its own thread: test classes run side by side. Tests that must be alone on the
// machine or the window (the game window, real ports of the executable) sit in collections that run one at a time.
[assembly: CollectionBehavior(CollectionBehavior.CollectionPerClass)]
