// Much of the game keeps one instance per process (the profile, the texts, the connection monitor,
// the game manager), as the game itself does; tests that boot the game must not overlap.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
