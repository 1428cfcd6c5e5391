// The engine and the client keep class-level state (the scene, the singletons, the queues), as a game
// does; tests therefore run one at a time and each starts from a reset world.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
