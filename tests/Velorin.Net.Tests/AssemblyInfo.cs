// Tests run side by side: every game and room service has its own engine, profile and ports.
