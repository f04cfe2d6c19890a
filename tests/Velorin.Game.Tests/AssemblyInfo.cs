// Tests run side by side; window tests share one non-parallel collection.
