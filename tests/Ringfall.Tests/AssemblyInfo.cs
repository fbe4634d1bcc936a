// Each test makes its own engine host, and a host keeps its state to itself: tests run in parallel.
