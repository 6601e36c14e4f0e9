// Each test runs the real program as its own process over its own folder, and the program takes its
// screenshots from its own frame buffer: test classes run side by side on the private display.
[assembly: CollectionBehavior(CollectionBehavior.CollectionPerClass, DisableTestParallelization = false)]
