// the framework's pools and helpers live in their own namespace; every game file may use them
global using Common;
