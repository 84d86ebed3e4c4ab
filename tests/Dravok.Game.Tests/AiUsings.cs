// the monster state machine's types live in their own namespace
global using AI.FSM;
